using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Input;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;
using Junction.Game.Menus;
using Junction.Game.Sound;

/// <summary>The stop sign: stands at the selected lane; a tap starts that lane and sends the sign on.</summary>
public sealed class Sign : Behaviour
{
    /// <summary>The sign arrives at a lane (its world position, the lane).</summary>
    public static Action<Vector3, CarManager>? MoveSign
    {
        get => PerRuntime<Statics>.Peek?.MoveSign;
        set => PerRuntime<Statics>.Own.MoveSign = value;
    }

    /// <summary>A lane was started: the level flow moves the sign on.</summary>
    public static Action? StartCar
    {
        get => PerRuntime<Statics>.Peek?.StartCar;
        set => PerRuntime<Statics>.Own.StartCar = value;
    }

    /// <summary>Tints the sign red (true) or green (false).</summary>
    public static Action<bool>? ChangeColor
    {
        get => PerRuntime<Statics>.Peek?.ChangeColor;
        set => PerRuntime<Statics>.Own.ChangeColor = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public Action<Vector3, CarManager>? MoveSign;
        public Action? StartCar;
        public Action<bool>? ChangeColor;
    }

    /// <summary>The sign's idle: a gentle bob of 0.15 units and a pulse of 6 per cent every 1.2 seconds.</summary>
    internal static readonly AnimatorState Idle = new("idle", 1.2f, true, 0.15f, 0.06f);

    private CarManager? selectedManager;
    private Transform[] childs = [];
    private BoxCollider? myCollider;
    private SpriteRenderer _renderer = null!;
    private Animator _animator = null!;
    private bool first;
    private UI_CButtonTMProSubframe? _startButton;

    /// <summary>The lane a tap would start, or null.</summary>
    internal CarManager? SelectedManager => selectedManager;

    protected override void Awake()
    {
        _animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true)!;
        _animator.AddState(Idle);
        _animator.DefaultState = Idle.Name;
        _renderer = SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!;
        _renderer.Picture = SignPicture.Stop;
        myCollider = SceneObject.GetComponentInChildren<BoxCollider>(includeInactive: true);
        var list = new List<Transform>();
        CollectActive(Transform, list);
        childs = [.. list];
    }

    protected override void Start()
    {
        _startButton = GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start);
        _startButton.AddFunction(OnStartButton);
    }

    protected override void OnEnable()
    {
        Runtime.Input.FingerDown += Clickable;
        MoveSign += Move_Sign;
        ChangeColor += ChangerColor;
    }

    protected override void OnDisable()
    {
        MoveSign -= Move_Sign;
        ChangeColor -= ChangerColor;
        if (SceneObject.Runtime is { } rt)
        {
            rt.Input.FingerDown -= Clickable;
        }
    }

    protected override void OnDestroy() => _startButton?.Button?.RemoveListener(OnStartButton);

    private void SpriteStart(bool value)
    {
        if (value)
        {
            _animator.Play(Idle.Name);
        }
        _renderer.Enabled = value;
        _animator.Enabled = value;
    }

    private async void Move_Sign(Vector3 vec, CarManager manager)
    {
        SpriteStart(true);
        if (B_GM_GameManager.instance?.CurrentGameState == GameStates.Playing)
        {
            GameSounds.Play(GameSound.SignMove);
        }
        CameraEffect.NewCameraChanger?.Invoke();
        manager.itsNow = true;
        selectedManager = manager;
        Transform.Position = manager.SignPlace != Vector3.Zero ? manager.SignPlace : new Vector3(manager._CreateCar.firstPosition.X, Transform.Position.Y, vec.Z);
        if (first)
        {
            Hand.CloseOpenHand?.Invoke(true);
            // The lane's arrow comes with the hand.
            await Delay.GameMilliseconds(Hand.ShowDelayMilliseconds, this);
        }
        else
        {
            first = true;
        }
        // A lane started (or passed) during the wait gets no arrow: it would point at traffic already driving.
        if (manager.IsDestroyed || selectedManager != manager)
        {
            return;
        }
        if (B_GM_GameManager.instance?.CurrentGameState != GameStates.End && Application.IsPlaying)
        {
            manager.OpenArrow();
        }
    }

    private void Clickable(Finger finger)
    {
        if (B_GM_GameManager.instance?.CurrentGameState != GameStates.Playing || finger.IsOverGui || selectedManager is null)
        {
            return;
        }
        StartSelectedLane(hideHand: true);
    }

    // The start press comes before the hint hand was ever shown.
    private void OnStartButton() => StartSelectedLane(hideHand: false);

    /// <summary>Starts the lane the sign stands at and lets the level flow send the sign on.</summary>
    /// <remarks>The lane answers at once: its engine note, a pulse of its cars' marks, and its points.</remarks>
    private void StartSelectedLane(bool hideHand)
    {
        if (selectedManager is not { } lane)
        {
            return;
        }
        lane.StartCars();
        selectedManager = null;
        SpriteStart(false);
        var index = GameManager.instance?.CarManagersList.IndexOf(lane) ?? 0;
        GameSounds.Play(GameSound.LaneStart, Math.Max(index, 0));
        lane.Pulse();
        LevelScore.ScoreLane();
        if (hideHand)
        {
            Hand.CloseOpenHand?.Invoke(false);
        }
        StartCar?.Invoke();
    }

    private void ChangerColor(bool enemy) => _renderer.Color = enemy ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);

    private static void CollectActive(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var c in t.Children)
        {
            if (c.SceneObject.ActiveSelf)
            {
                CollectActive(c, into);
            }
        }
    }

    internal BoxCollider? Collider => myCollider;

    internal int ChildCount => childs.Length;
}
