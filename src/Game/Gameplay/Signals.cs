using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Input;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Game.Sound;

/// <summary>The stop sign: stands at the selected lane; a tap starts that lane and sends the sign on.</summary>
public sealed class Sign : Behaviour
{
    /// <summary>The sign arrives at a lane (its world position, the lane).</summary>
    public static Action<Vector3, CarManager>? MoveSign;

    /// <summary>A lane was started: the level flow moves the sign on.</summary>
    public static Action? StartCar;

    /// <summary>Tints the sign red (true) or green (false).</summary>
    public static Action<bool>? ChangeColor;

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
        _renderer = SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!;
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
        GameRuntime.Require().Input.FingerDown += Clickable;
        MoveSign += Move_Sign;
        ChangeColor += ChangerColor;
    }

    protected override void OnDisable()
    {
        MoveSign -= Move_Sign;
        ChangeColor -= ChangerColor;
        if (GameRuntime.Current is { } rt)
        {
            rt.Input.FingerDown -= Clickable;
        }
    }

    protected override void OnDestroy() => _startButton?.Button?.RemoveListener(OnStartButton);

    private void SpriteStart(bool value)
    {
        if (value)
        {
            _animator.Play("idle");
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
        Transform.Position = new Vector3(manager._CreateCar.firstPosition.X, Transform.Position.Y, vec.Z);
        if (first)
        {
            Hand.CloseOpenHand?.Invoke(true);
            await Delay.Milliseconds(1700, this);
        }
        else
        {
            first = true;
        }
        if (manager.IsDestroyed)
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
        StartSelected();
        Hand.CloseOpenHand?.Invoke(false);
        StartCar?.Invoke();
    }

    private void OnStartButton()
    {
        if (selectedManager is null)
        {
            return;
        }
        StartSelected();
        StartCar?.Invoke();
    }

    // The lane answers at once: its engine note, a pulse of its cars' marks, and its points.
    private void StartSelected()
    {
        var lane = selectedManager!;
        lane.StartCars();
        selectedManager = null;
        SpriteStart(false);
        var index = GameManager.instance?.CarManagersList.IndexOf(lane) ?? 0;
        GameSounds.Play(GameSound.LaneStart, Math.Max(index, 0));
        lane.Pulse();
        LevelCards.ScoreLane();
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

/// <summary>The hint hand, shown a while after the sign arrives and hidden by the tap.</summary>
public sealed class Hand : Behaviour
{
    /// <summary>Show (true, after 1700 ms) or hide (false, at once) the hint hand.</summary>
    public static Action<bool>? CloseOpenHand;

    /// <summary>The hint hand object.</summary>
    public Transform hand = null!;

    protected override void OnEnable() => CloseOpenHand += CloseOpenTheHand;

    protected override void OnDisable() => CloseOpenHand -= CloseOpenTheHand;

    private async void CloseOpenTheHand(bool value)
    {
        if (value)
        {
            await Delay.Milliseconds(1700, this);
        }
        if (hand.SceneObject.IsDestroyed)
        {
            return;
        }
        if (B_GM_GameManager.instance?.CurrentGameState == GameStates.End)
        {
            hand.SceneObject.SetActive(false);
        }
        else
        {
            hand.SceneObject.SetActive(value);
        }
    }
}

/// <summary>Turns its object on request.</summary>
public sealed class Arrow : Behaviour
{
    /// <summary>Sets the world Euler angles (degrees) of every enabled arrow.</summary>
    public static Action<Vector3>? ArrowTurn;

    protected override void OnEnable() => ArrowTurn += Turn;

    protected override void OnDisable() => ArrowTurn -= Turn;

    private void Turn(Vector3 rot) => Transform.EulerAngles = rot;
}

/// <summary>A second tap path: a tap whose ray hits an object of layer 9 moves the sign on.</summary>
public sealed class Raycast : Behaviour
{
    protected override void OnEnable() => GameRuntime.Require().Input.FingerDown += Click;

    protected override void OnDisable()
    {
        if (GameRuntime.Current is { } rt)
        {
            rt.Input.FingerDown -= Click;
        }
    }

    private void Click(Finger finger)
    {
        _ = finger;
        var camera = Camera.MainCamera;
        if (camera is null)
        {
            return;
        }
        var ray = camera.ScreenPointToRay(GameRuntime.Require().Input.PointerPosition);
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers) && hit.Collider.SceneObject.Layer == 9)
        {
            Sign.StartCar?.Invoke();
        }
    }
}
