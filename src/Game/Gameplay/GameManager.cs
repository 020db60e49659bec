using Base;
using Junction.Engine;
using Junction.Engine.Cameras;
using Junction.Game.Gameplay;

/// <summary>The level flow: starts the early lanes, points the cameras, and walks the sign from lane to lane to success.</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The registered flow object of the running level.</summary>
    public static GameManager? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public GameManager? instance;
    }

    /// <summary>The lanes in the order the sign visits them (at least three).</summary>
    public List<CarManager> CarManagersList = [];

    /// <summary>Lanes whose cars start with the level, without the sign.</summary>
    public List<CarManager> NowStartCarManagersList = [];

    /// <summary>Milliseconds of game time the level is held after the last lane before it is won.</summary>
    /// <remarks>Counted on the game clock, so a pause or a long frame never shortens it, and a crash during it always comes first.</remarks>
    public const int HoldMilliseconds = 2500;

    private readonly ClosestCall _closestCall = new();
    private double? _holdStart;
    private double? _crashedAt;
    private Action? _onCrash;
    private int i;
    private double loadedAt;

    /// <summary>The game time the level was made at: the press that loaded it, or the boot.</summary>
    /// <remarks>The early lanes drive from here, and replay times count from here.</remarks>
    public double LoadedAt => loadedAt;

    /// <summary>How close the cars of crossing lanes came while the level was played.</summary>
    public ClosestCall ClosestCall => _closestCall;

    /// <summary>How far the hold after the last lane has gone, 0 to 1; null before the last lane is started.</summary>
    /// <remarks>A crash stops it where it stood when the cars met.</remarks>
    public float? HoldProgress =>
        _holdStart is { } start && SceneObject.Runtime is { } runtime
            ? (float)Math.Clamp(((_crashedAt ?? runtime.GameTime) - start) * 1000.0 / HoldMilliseconds, 0.0, 1.0)
            : null;

    /// <summary>The game time two cars of the level met at; null while none has.</summary>
    public double? CrashedAt => _crashedAt;

    /// <summary>The lanes of the first two cars that met, as the cars reported them; null while none have.</summary>
    public (CarManager? First, CarManager? Second)? CrashedLanes { get; private set; }

    /// <summary>Notes the lanes of two cars that met; the first meeting of the level is kept.</summary>
    public void NoteCrash(CarManager? first, CarManager? second) => CrashedLanes ??= (first, second);

    /// <summary>Index of the lane the sign goes to next.</summary>
    internal int NextLaneIndex => i;

    protected override void Awake()
    {
        // One flow per level: a second one removes itself. A flow whose level is being torn down
        // (a level replaced in this frame) no longer counts, so the new level's flow takes over.
        if (instance is not null && instance != this && !instance.SceneObject.IsDestroyedOrPending)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        loadedAt = Runtime.EventTime;
    }

    protected override void OnEnable()
    {
        i = 0;
        Sign.StartCar += NextSign;
    }

    protected override void OnDisable()
    {
        if (instance == this)
        {
            instance = null;
        }
        Sign.StartCar -= NextSign;
    }

    protected override void Start()
    {
        _closestCall.Watch(NowStartCarManagersList, CarManagersList);
        if (instance == this && B_CES_CentralEventSystem.OnBeforeLevelDisableNegative is { } crashed)
        {
            crashed.AddFunction(_onCrash = () => _crashedAt ??= Runtime.EventTime, true);
        }
        // The tutorials show where the traffic will be when the waiting car gets to its crossing.
        if (instance == this && IsTutorial() && SceneObject.GetComponent<ArrivalForecast>() is null)
        {
            SceneObject.AddComponent<ArrivalForecast>();
        }
        StartSequence();
    }

    private bool IsTutorial()
    {
        if (B_LC_LevelManager.instance is not { } levels)
        {
            return false;
        }
        foreach (var level in levels.TutorialLevels)
        {
            if (level.Name == SceneObject.Name)
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnDestroy()
    {
        if (_onCrash is not null)
        {
            B_CES_CentralEventSystem.OnBeforeLevelDisableNegative?.DeleteFunction(_onCrash);
        }
    }

    // Cars have moved by now (tweens run before the late stage); only play counts, up to the win or the crash.
    protected override void LateUpdate()
    {
        if (B_GM_GameManager.instance?.IsGamePlaying() == true)
        {
            _closestCall.Sample();
        }
    }

    private async void StartSequence()
    {
        // A flow that removed itself in Awake still gets its first frame before it goes; the level is
        // the registered flow's, which runs its own start sequence, so this one does nothing.
        if (instance is not null && instance != this)
        {
            return;
        }
        // The early lanes drive from the moment the level was made (a press's time, or the boot's), not
        // from its first frame, which comes later the lower the frame rate.
        foreach (var lane in NowStartCarManagersList)
        {
            lane.StartCars(loadedAt);
        }
        var cameras = B_CF_Main_CameraFunctions.instance ?? throw new InvalidOperationException("the level flow needs the camera manager");
        var lanes = CarManagersList;
        var crossing = Crossing.Centre(this);
        cameras.VirtualCameraSetAll(ActiveVirtualCameras.VirCam2, ViewPoint(lanes[1], crossing));
        SetFollowOffset(cameras.VirtualCamera2, lanes[1]);
        cameras.VirtualCameraSetAll(ActiveVirtualCameras.VirCam3, ViewPoint(lanes[2], crossing));
        SetFollowOffset(cameras.VirtualCamera3, lanes[2]);
        await Delay.GameMilliseconds(100, loadedAt, this);
        cameras = B_CF_Main_CameraFunctions.instance ?? cameras;
        cameras.VirtualCameraSetAll(ActiveVirtualCameras.VirCam1, ViewPoint(lanes[0], crossing));
        SetFollowOffset(cameras.VirtualCamera1, lanes[0]);
        Sign.StartCar?.Invoke();
    }

    /// <summary>Name of the point a lane's camera follows and looks at, a child of the lane.</summary>
    public const string ViewPointName = "CameraView";

    // A lane's camera watches the point halfway from the lane's stop line to the crossing, so the waiting
    // cars and the traffic they must pass are both in view, whatever the window's shape. The point is a
    // child of the lane: it goes with the level.
    private static Transform ViewPoint(CarManager lane, System.Numerics.Vector3 crossing)
    {
        var at = lane.Transform.Position;
        var view = new SceneObject(ViewPointName);
        view.Transform.SetParent(lane.Transform, worldPositionStays: false);
        view.Transform.Position = System.Numerics.Vector3.Lerp(new System.Numerics.Vector3(at.X, 0f, at.Z), crossing, 0.5f);
        return view.Transform;
    }

    private static void SetFollowOffset(VirCam slot, CarManager lane)
    {
        var body = slot.VirtualCamera?.SceneObject.GetComponent<Transposer>();
        if (body is not null)
        {
            body.FollowOffset = lane.CameraRotation;
        }
    }

    private async void NextSign()
    {
        var n = CarManagersList.Count;
        if (i != n)
        {
            for (var k = 0; k < i; k++)
            {
                CarManagersList[k].CloseArrow();
            }
            var lane = CarManagersList[i];
            i++;
            Sign.MoveSign?.Invoke(lane.Transform.Position, lane);
            return;
        }
        foreach (var lane in CarManagersList)
        {
            lane.CloseArrow();
        }
        _holdStart ??= Runtime.EventTime;
        await Delay.GameMilliseconds(HoldMilliseconds, this);
        B_GM_GameManager.instance?.ActivateEndgame(true, 2f);
    }
}
