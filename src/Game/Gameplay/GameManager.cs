using Base;
using Junction.Engine;
using Junction.Engine.Cameras;

/// <summary>The level flow: starts the early lanes, points the cameras, and walks the sign from lane to lane to success.</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The registered flow object of the running level.</summary>
    public static GameManager? instance;

    /// <summary>The lanes in the order the sign visits them (at least three).</summary>
    public List<CarManager> CarManagersList = [];

    /// <summary>Lanes whose cars start with the level, without the sign.</summary>
    public List<CarManager> NowStartCarManagersList = [];

    private int i;
    private double loadedAt;

    /// <summary>The game time the level was made at: the press that loaded it, or the boot.</summary>
    /// <remarks>The early lanes drive from here, and replay times count from here.</remarks>
    public double LoadedAt => loadedAt;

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
        loadedAt = GameRuntime.Require().EventTime;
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

    protected override void Start() => StartSequence();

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
        cameras.VirtualCameraSetAll(ActiveVirtualCameras.VirCam2, lanes[1].Transform);
        SetFollowOffset(cameras.VirtualCamera2, lanes[1]);
        cameras.VirtualCameraSetAll(ActiveVirtualCameras.VirCam3, lanes[2].Transform);
        SetFollowOffset(cameras.VirtualCamera3, lanes[2]);
        await Delay.Milliseconds(100, this);
        cameras = B_CF_Main_CameraFunctions.instance ?? cameras;
        cameras.VirtualCameraSetAll(ActiveVirtualCameras.VirCam1, lanes[0].Transform);
        SetFollowOffset(cameras.VirtualCamera1, lanes[0]);
        Sign.StartCar?.Invoke();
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
        await Delay.Milliseconds(2500, this);
        B_GM_GameManager.instance?.ActivateEndgame(true, 2f);
    }
}
