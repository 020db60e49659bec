using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Physics;
using Junction.Game.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The level flow, the sign and the camera changer in the real start scene and level files.</summary>
[Collection("Game")]
public sealed class FlowAndSignTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-flow-" + Guid.NewGuid().ToString("N"));
    private readonly GameSession _session;

    public FlowAndSignTests()
    {
        _session = GameSession.Boot(_data);
        _session.Run(1);
    }

    private static global::GameManager Flow => global::GameManager.instance!;

    private static Sign TheSign => Flow.SceneObject.GetComponentInChildren<Sign>()!;

    private static int LivePriorityOf(VirCam slot) => slot.VirtualCamera!.Priority;

    [Fact]
    public void ThreeLanes_SignVisitsEach_CamerasGoOneTwoThree_AndSuccessComesAfterTheLastStart()
    {
        var cams = B_CF_Main_CameraFunctions.instance!;
        Assert.Same(Flow.CarManagersList[0], TheSign.SelectedManager);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera1));

        _session.PressStart();
        _session.Frame();
        Assert.Same(Flow.CarManagersList[1], TheSign.SelectedManager);
        _session.Run(1.05);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera2));
        Assert.Equal(9, LivePriorityOf(cams.VirtualCamera1));

        _session.Run(0.45);
        _session.Tap();
        _session.Frame();
        Assert.Same(Flow.CarManagersList[2], TheSign.SelectedManager);
        _session.Run(1.05);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera3));

        _session.Run(1.95);
        _session.Tap();
        _session.Frame();
        Assert.Null(TheSign.SelectedManager);
        Assert.All(Flow.CarManagersList, l => Assert.False(l.ArrowTransform.SceneObject.ActiveSelf));
        _session.Run(2.45);
        Assert.Equal(GameStates.Playing, _session.State);
        _session.Run(0.1);
        Assert.Equal(GameStates.End, _session.State);
    }

    [Fact]
    public void FourLanes_TheFourthArrivalKeepsTheThirdCamera()
    {
        LoadMainLevel(1); // four lanes
        Assert.Equal(4, Flow.CarManagersList.Count);
        var cams = B_CF_Main_CameraFunctions.instance!;
        _session.PressStart();
        _session.Frame();
        Flow.CarManagersList[1].StartCars(); // skip the timing: only the cameras matter here
        _session.Runtime.Invoke(() =>
        {
            Sign.StartCar!();
            Sign.StartCar!();
        });
        _session.Run(1.2);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera3));
        Assert.Same(Flow.CarManagersList[3], TheSign.SelectedManager);
    }

    [Fact]
    public void ACrashDuringTheWaitForSuccess_EndsTheLevelInFailure()
    {
        _session.PressStart();
        _session.Frame();
        _session.Run(1.5);
        _session.Tap();
        _session.Run(1.5); // green meets blue at their crossing about 1.5 s after it starts
        _session.Tap();
        _session.Run(2.4);
        Assert.Equal(GameStates.End, _session.State);
        _session.Run(3.1);
        Assert.True(GUIManager.GameOver!.FailPart!.ActiveSelf);
        Assert.False(GUIManager.GameOver.SuccessPart!.ActiveSelf);
    }

    [Fact]
    public void Crash_BothCarsReact_OnlyTheirMovesStop_SmokeRisesAndThreeCamerasShake()
    {
        var ends = 0;
        B_CES_CentralEventSystem.OnGameStateChange.AddFunction(() => ends += _session.State == GameStates.End ? 1 : 0, true);
        _session.PressStart();
        _session.Frame();
        _session.Tap(); // blue at once: it meets the first red car at the crossing
        var crashed = new List<Car>();
        for (var i = 0; i < 200 && crashed.Count == 0; i++)
        {
            _session.Frame();
            crashed = AllCars().Where(c => c.SceneObject.GetComponent<Rigidbody>()!.Constraints == RigidbodyConstraints.None).ToList();
        }
        Assert.Equal(2, crashed.Count);
        Assert.NotEqual(crashed[0].Transform.Parent, crashed[1].Transform.Parent);
        Assert.Equal(GameStates.End, _session.State);
        var cams = B_CF_Main_CameraFunctions.instance!;
        Assert.All(new[] { cams.VirtualCamera1, cams.VirtualCamera2, cams.VirtualCamera3 }, s => Assert.True(s.VirtualCameraPerlinChannel!.AmplitudeGain > 2f, $"gain {s.VirtualCameraPerlinChannel!.AmplitudeGain}"));
        var smoke = B_VFM_EffectsManager.instance!.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("SmokeExplosionWhite", StringComparison.Ordinal) && c.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(smoke);
        Assert.Contains(smoke, s => Vector3.Distance(s.Position, crashed[0].Transform.Position) < 3f);

        // Every other car still moving finishes its move: only the two crashed cars' tweens died.
        var moving = AllCars().Except(crashed).Select(c => c.Transform.Position).ToList();
        _session.Run(0.5);
        Assert.NotEqual(moving, AllCars().Except(crashed).Select(c => c.Transform.Position).ToList());
        Assert.Equal(1, ends); // both cars asked for the end; the second request changed nothing
    }

    [Fact]
    public void Taps_AreIgnoredOutsidePlaying_OverTheInterface_AndWithNoLaneSelected()
    {
        var lane0 = Flow.CarManagersList[0];
        _session.Tap();
        _session.Frame();
        Assert.Same(lane0, TheSign.SelectedManager); // still on the main menu

        _session.PressStart();
        _session.Frame();
        var label = GUIManager.GetText(Enum_Menu_PlayerOverlayComponent.GameStateShowcase);
        label.SceneObject.GetComponent<Junction.Engine.Widgets.Widget>()!.RaycastTarget = true; // text lets taps through unless told
        _session.Runtime.Input.Tap(_session.ScreenPointOf(label));
        _session.Frame();
        Assert.Same(Flow.CarManagersList[1], TheSign.SelectedManager); // a tap on the overlay's label

        _session.Tap();
        _session.Frame();
        _session.Tap();
        _session.Frame();
        Assert.Null(TheSign.SelectedManager);
        Assert.Equal(3, Flow.NextLaneIndex);
        var routines = _session.Runtime.Routines.Count;
        _session.Tap();
        _session.Frame();
        Assert.Equal(routines, _session.Runtime.Routines.Count); // no lane selected: nothing starts
    }

    [Fact]
    public void TwoTapsInOneFrame_StartTwoLanes_AndMoveTheSignTwice()
    {
        _session.PressStart();
        _session.Frame();
        var p = _session.FreePoint();
        _session.Runtime.Input.Tap(p, 0);
        _session.Runtime.Input.Tap(p, 1);
        _session.Frame();
        Assert.Null(TheSign.SelectedManager);
        Assert.Equal(3, Flow.NextLaneIndex);
    }

    [Fact]
    public void ATapDuringTheArrivalWait_StartsTheLaneAtOnce_AndTheArrowStillOpensAfterwards()
    {
        _session.PressStart();
        _session.Frame();
        var lane1 = Flow.CarManagersList[1];
        _session.Run(1.45); // inside the 1.7 s wait of this arrival, and a safe moment for the blue lane
        Assert.All(lane1.Cars, c => Assert.Equal(0f, c.SceneObject.GetComponent<Car>()!.x));
        _session.Tap();
        _session.Frame();
        // Every car of the lane is on its move (the tap's points may also open a combo countdown).
        Assert.All(lane1.Cars, c => Assert.True(c.SceneObject.GetComponent<Car>()!.x > 0f));
        Assert.False(lane1.ArrowTransform.SceneObject.ActiveSelf);
        _session.Run(0.35);
        Assert.True(lane1.ArrowTransform.SceneObject.ActiveSelf);
        Assert.True(Flow.SceneObject.Transform.Find("Sign/Hint/Hand")!.SceneObject.ActiveSelf); // the pending hint shows again
    }

    [Fact]
    public void ChangeColor_TrueThenFalse_LeavesTheSignGreen()
    {
        Sign.ChangeColor!(true);
        Sign.ChangeColor!(false);
        Assert.Equal(new Color(0, 1, 0, 1), TheSign.SceneObject.GetComponent<Junction.Engine.Rendering.SpriteRenderer>()!.Color);
    }

    [Fact]
    public void RaycastTapOnLayer9_MovesTheSignOnWithoutStartingItsLane()
    {
        _session.PressStart();
        _session.Frame();
        var camera = Junction.Engine.Rendering.Camera.MainCamera!;
        var p = _session.FreePoint();
        var ray = camera.ScreenPointToRay(p);
        var target = new SceneObject("tap target") { Layer = 9 };
        target.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        target.Transform.Position = ray.GetPoint(8f);
        new SceneObject("raycaster").AddComponent<Raycast>();
        var lane1 = Flow.CarManagersList[1];
        var routines = _session.Runtime.Routines.Count;

        _session.Runtime.Input.Tap(p);
        _session.Frame();

        // The sign's own tap starts lane 1 and moves on; the ray cast moves it on once more.
        Assert.Equal(routines + lane1.Cars.Count, _session.Runtime.Routines.Count);
        Assert.Equal(3, Flow.NextLaneIndex);
    }

    private void LoadMainLevel(int index)
    {
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        _session.Runtime.Invoke(() => B_LC_LevelManager.instance!.LoadInLevel(index));
        _session.Run(1);
    }

    private static List<Car> AllCars()
    {
        var cars = new List<Car>();
        B_LC_LevelManager.instance!.CurrentLevel!.GetComponentsInChildren(cars);
        return cars;
    }

    public void Dispose()
    {
        _session.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
