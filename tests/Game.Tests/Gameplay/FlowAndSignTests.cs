using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The level flow, the sign and the camera changer in the real start scene, on the fixture level FixtureWindow.</summary>
/// <remarks>Its lanes: red along z, blue along x crossing it at the origin, green along z three units aside; period 3 s, windows of 1.5 s.</remarks>
public sealed class FlowAndSignTests : IDisposable
{
    private FixtureGame _game;

    public FlowAndSignTests()
    {
        _game = new FixtureGame("FixtureWindow");
        Session.Run(1);
    }

    private GameSession Session => _game.Session;

    private static global::GameManager Flow => global::GameManager.instance!;

    private static Sign TheSign => Flow.SceneObject.GetComponentInChildren<Sign>()!;

    private static int LivePriorityOf(VirCam slot) => slot.VirtualCamera!.Priority;

    [Fact]
    public void ThreeLanes_SignVisitsEach_CamerasGoOneTwoThree_AndSuccessComesAfterTheLastStart()
    {
        var cams = B_CF_Main_CameraFunctions.instance!;
        Assert.Same(Flow.CarManagersList[0], TheSign.SelectedManager);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera1));

        Session.PressStart();
        Session.Frame();
        Assert.Same(Flow.CarManagersList[1], TheSign.SelectedManager);
        Session.Run(1.05);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera2));
        Assert.Equal(9, LivePriorityOf(cams.VirtualCamera1));

        Session.Run(0.45);
        Session.Tap();
        Session.Frame();
        Assert.Same(Flow.CarManagersList[2], TheSign.SelectedManager);
        Session.Run(1.05);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera3));

        Session.Run(1.15);
        Session.Tap();
        Session.Frame();
        Assert.Null(TheSign.SelectedManager);
        Assert.All(Flow.CarManagersList, l => Assert.False(l.ArrowTransform.SceneObject.ActiveSelf));
        Session.Run(2.45);
        Assert.Equal(GameStates.Playing, Session.State);
        Session.Run(0.1);
        Assert.Equal(GameStates.End, Session.State);
    }

    [Fact]
    public void FourLanes_TheFourthArrivalKeepsTheThirdCamera()
    {
        Reboot("FixtureEarly"); // four lanes for the sign, on roads that never cross
        Assert.Equal(4, Flow.CarManagersList.Count);
        var cams = B_CF_Main_CameraFunctions.instance!;
        Session.PressStart();
        Session.Frame();
        Flow.CarManagersList[1].StartCars(); // skip the timing: only the cameras matter here
        Session.Runtime.Invoke(() =>
        {
            Sign.StartCar!();
            Sign.StartCar!();
        });
        Session.Run(1.2);
        Assert.Equal(15, LivePriorityOf(cams.VirtualCamera3));
        Assert.Same(Flow.CarManagersList[3], TheSign.SelectedManager);
    }

    [Fact]
    public void ACrashDuringTheWaitForSuccess_EndsTheLevelInFailure()
    {
        Session.PressStart();
        Session.Frame();
        Session.Run(1.5);
        Session.Tap();
        Session.Run(0.75); // the middle of the stretch in which green meets blue at their crossing
        Session.Tap();
        Session.Run(2.4);
        Assert.Equal(GameStates.End, Session.State);
        Session.Run(3.1);
        Assert.True(GUIManager.GameOver!.FailPart!.ActiveSelf);
        Assert.False(GUIManager.GameOver.SuccessPart!.ActiveSelf);
    }

    [Fact]
    public void Crash_BothCarsReact_OnlyTheirMovesStop_SmokeRisesAndThreeCamerasShake()
    {
        var ends = 0;
        B_CES_CentralEventSystem.OnGameStateChange.AddFunction(() => ends += Session.State == GameStates.End ? 1 : 0, true);
        Session.PressStart();
        Session.Frame();
        Session.Tap(); // blue at once: it meets the first red car at the crossing
        var crashed = new List<Car>();
        for (var i = 0; i < 200 && crashed.Count == 0; i++)
        {
            Session.Frame();
            crashed = AllCars().Where(c => c.SceneObject.GetComponent<Rigidbody>()!.Constraints == RigidbodyConstraints.None).ToList();
        }
        Assert.Equal(2, crashed.Count);
        Assert.NotEqual(crashed[0].Transform.Parent, crashed[1].Transform.Parent);
        Assert.Equal(GameStates.End, Session.State);
        var cams = B_CF_Main_CameraFunctions.instance!;
        Assert.All(new[] { cams.VirtualCamera1, cams.VirtualCamera2, cams.VirtualCamera3 }, s => Assert.True(s.VirtualCameraPerlinChannel!.AmplitudeGain > 2f, $"gain {s.VirtualCameraPerlinChannel!.AmplitudeGain}"));
        var smoke = B_VFM_EffectsManager.instance!.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("SmokeExplosionWhite", StringComparison.Ordinal) && c.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(smoke);
        Assert.Contains(smoke, s => Vector3.Distance(s.Position, crashed[0].Transform.Position) < 3f);

        // The crashed cars' moves stopped (what still moves them is the push); every other car still
        // moving finishes its move: only the two crashed cars' tweens died.
        Assert.All(crashed, c => Assert.Equal(0, RunningMovesOf(c)));
        var moving = AllCars().Except(crashed).Select(c => c.Transform.Position).ToList();
        Session.Run(0.5);
        Assert.NotEqual(moving, AllCars().Except(crashed).Select(c => c.Transform.Position).ToList());
        Assert.Equal(1, ends); // both cars asked for the end; the second request changed nothing
    }

    [Fact]
    public void Taps_AreIgnoredOutsidePlaying_OverTheInterface_AndWithNoLaneSelected()
    {
        var lane0 = Flow.CarManagersList[0];
        Session.Tap();
        Session.Frame();
        Assert.Same(lane0, TheSign.SelectedManager); // still on the main menu

        Session.PressStart();
        Session.Frame();
        var label = GUIManager.GetText(Enum_Menu_PlayerOverlayComponent.GameStateShowcase);
        label.SceneObject.GetComponent<Junction.Engine.Widgets.Widget>()!.RaycastTarget = true; // text lets taps through unless told
        Session.Runtime.Input.Tap(Session.ScreenPointOf(label));
        Session.Frame();
        Assert.Same(Flow.CarManagersList[1], TheSign.SelectedManager); // a tap on the overlay's label

        Session.Tap();
        Session.Frame();
        Session.Tap();
        Session.Frame();
        Assert.Null(TheSign.SelectedManager);
        Assert.Equal(3, Flow.NextLaneIndex);
        var routines = Session.Runtime.Routines.Count;
        Session.Tap();
        Session.Frame();
        Assert.Equal(routines, Session.Runtime.Routines.Count); // no lane selected: nothing starts
    }

    [Fact]
    public void TwoTapsInOneFrame_StartTwoLanes_AndMoveTheSignTwice()
    {
        Session.PressStart();
        Session.Frame();
        var p = Session.FreePoint();
        Session.Runtime.Input.Tap(p, 0);
        Session.Runtime.Input.Tap(p, 1);
        Session.Frame();
        Assert.Null(TheSign.SelectedManager);
        Assert.Equal(3, Flow.NextLaneIndex);
    }

    [Fact]
    public void ATapDuringTheArrivalWait_StartsTheLaneAtOnce_AndItsArrowAndHandNeverShow()
    {
        Session.PressStart();
        Session.Frame();
        var lane1 = Flow.CarManagersList[1];
        Session.Run(1.45); // inside the 1.7 s wait of this arrival, and a safe moment for the blue lane
        Assert.All(lane1.Cars, c => Assert.Equal(0f, c.SceneObject.GetComponent<Car>()!.x));
        Session.Tap();
        Session.Frame();
        // Every car of the lane is on its move (the tap's points may also open a combo countdown).
        Assert.All(lane1.Cars, c => Assert.True(c.SceneObject.GetComponent<Car>()!.x > 0f));
        Assert.False(lane1.ArrowTransform.SceneObject.ActiveSelf);
        // Through the rest of this arrival's 1.7 s wait and beyond: nothing points at the lane that drives.
        var hand = Flow.SceneObject.Transform.Find("Sign/Hint/Hand")!.SceneObject;
        for (var i = 0; i < 90; i++)
        {
            Session.Frame();
            Assert.False(lane1.ArrowTransform.SceneObject.ActiveSelf);
            Assert.False(hand.ActiveSelf);
        }
        // The next arrival still gets its own arrow and hand, 1.7 s after it.
        Session.Run(0.3);
        Assert.True(Flow.CarManagersList[2].ArrowTransform.SceneObject.ActiveSelf);
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void TheHintHandAndTheArrow_ShowTogether1700msAfterALaterArrival()
    {
        Session.PressStart();
        Session.Frame(); // the sign arrives at lane 1
        var arrow = Flow.CarManagersList[1].ArrowTransform.SceneObject;
        var hand = Flow.SceneObject.Transform.Find("Sign/Hint/Hand")!.SceneObject;
        Session.Run(1.65);
        Assert.False(hand.ActiveSelf);
        Assert.False(arrow.ActiveSelf);
        Session.Run(0.1);
        Assert.True(hand.ActiveSelf);
        Assert.True(arrow.ActiveSelf);

        // The pictures are the game's: the template names the hand, the level builds the arrow, the sign gives its own.
        Assert.Same(HandPicture.Hand, hand.GetComponent<SpriteRenderer>()!.Picture);
        Assert.Same(ArrowPicture.Arrow, arrow.GetComponent<SpriteRenderer>()!.Picture);
        Assert.Same(SignPicture.Stop, TheSign.SceneObject.GetComponent<SpriteRenderer>()!.Picture);
    }

    [Fact]
    public void ASecondFlowObject_RemovesItself_WithoutStartingTheEarlyLanesAgain()
    {
        Reboot("FixtureEarly");
        var early = Flow.NowStartCarManagersList.Single();
        var routines = Session.Runtime.Routines.Count;
        Assert.True(routines >= early.Cars.Count, "the early lane drives from the start");

        // Made between frames, its first frame comes before its removal at the end of that frame.
        global::GameManager? second = null;
        Session.Runtime.Invoke(() => second = new SceneObject("second flow").AddComponent<global::GameManager>());
        Session.Frame();

        Assert.True(second!.SceneObject.IsDestroyed);
        Assert.NotSame(second, global::GameManager.instance);
        Assert.Equal(routines, Session.Runtime.Routines.Count);
    }

    [Fact]
    public void ChangeColor_TrueThenFalse_LeavesTheSignGreen_AndTheSignBobsInItsOwnIdle()
    {
        Sign.ChangeColor!(true);
        Sign.ChangeColor!(false);
        Assert.Equal(new Color(0, 1, 0, 1), TheSign.SceneObject.GetComponent<Junction.Engine.Rendering.SpriteRenderer>()!.Color);

        // The idle is the game's, given to the engine's animator by the sign.
        var animator = TheSign.SceneObject.GetComponent<Junction.Engine.Rendering.Animator>()!;
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.True(animator.NormalizedTime > 0);
    }

    [Fact]
    public void RaycastTapOnLayer9_MovesTheSignOnWithoutStartingItsLane()
    {
        Session.PressStart();
        Session.Frame();
        var camera = Junction.Engine.Rendering.Camera.MainCamera!;
        var p = Session.FreePoint();
        var ray = camera.ScreenPointToRay(p);
        var target = new SceneObject("tap target") { Layer = 9 };
        target.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        target.Transform.Position = ray.GetPoint(8f);
        new SceneObject("raycaster").AddComponent<Raycast>();
        var lane1 = Flow.CarManagersList[1];
        var routines = Session.Runtime.Routines.Count;

        Session.Runtime.Input.Tap(p);
        Session.Frame();

        // The sign's own tap starts lane 1 and moves on; the ray cast moves it on once more.
        Assert.Equal(routines + lane1.Cars.Count, Session.Runtime.Routines.Count);
        Assert.Equal(3, Flow.NextLaneIndex);
    }

    private void Reboot(string level)
    {
        _game.Dispose();
        _game = new FixtureGame(level);
        Session.Run(1);
    }

    /// <summary>How many moves of <paramref name="car"/> were running (it stops them to count them).</summary>
    private int RunningMovesOf(Car car)
    {
        var n = 0;
        Session.Runtime.Invoke(() => n = Tweens.Kill(car.TweenId));
        return n;
    }

    private static List<Car> AllCars()
    {
        var cars = new List<Car>();
        B_LC_LevelManager.instance!.CurrentLevel!.GetComponentsInChildren(cars);
        return cars;
    }

    public void Dispose() => _game.Dispose();
}
