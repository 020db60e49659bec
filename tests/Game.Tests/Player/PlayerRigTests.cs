/*
 * Tests the player rig frame by frame on straight roads built in code: set-up order, movement,
 * turning, dragging, the end of the road and temporary limits. MakeRig builds the rig, one frame
 * lets its set-up run, and movement then needs both the Playing state and the start event. Frames
 * advances the runtime by fixed steps, so expected positions can be worked out by hand. The
 * constructor hooks counters to the two level-end events, and AssertEndgameAsked reads them.
 */
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Input;
using Junction.Engine.Paths;

namespace Junction.Game.Tests.Player;

public sealed class PlayerRigTests : RigFixture
{
    /// <summary>
    /// The distance covered in one frame: speed 0.7 over 0.02 seconds, or 0.014 units. It must
    /// match the rig's speed and the default frame time of the fixture.
    /// </summary>
    private const float Step = 0.7f * 0.02f;

    private int positive;
    private int negative;

    public PlayerRigTests()
    {
        // Hooked up before any test body runs, so an end raised at any point in a test is counted.
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.AddFunction(() => positive++, true);
        B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.AddFunction(() => negative++, true);
    }

    [Fact]
    public void SetUp_RegistersEverySubFrameWithTheRoot_InOrder()
    {
        var rig = MakeRig(Road(10));
        Frames(1);
        Assert.True(rig.Root.SetupComplete);
        // The comparison is ordered, so the root has to register its sub frames in the same order
        // as the rig lists them.
        Assert.Equal(rig.SubFrames, rig.Root.RegisteredSubFrames);
        Assert.Same(rig.Movement, rig.Root.MovementFrame);
        Assert.Same(rig.Score, rig.Root.ScoreFrame);
        Assert.Same(rig.Triggers, rig.Root.TriggerEvents);

        // The first camera is live and follows and looks at the rig.
        var camera = Cameras.VirtualCamera1.VirtualCamera!;
        Assert.Equal(15, camera.Priority);
        Assert.Same(rig.Object.Transform, camera.Follow);
        Assert.Same(rig.Object.Transform, camera.LookAt);
    }

    [Fact]
    public void NothingMovesBeforeStart_AfterGo_ItMovesOnlyWhilePlaying()
    {
        var rig = MakeRig(Road(10));
        // Playing without the start event is tried first, to show that the state alone moves
        // nothing.
        Game.CurrentGameState = GameStates.Playing;
        Frames(10);
        Assert.Equal(Vector3.Zero, rig.Position);

        PressStart();
        Frames(10);
        Assert.Equal(10 * Step, rig.Position.Z, 4);

        foreach (var state in (GameStates[])[GameStates.Paused, GameStates.Start, GameStates.End])
        {
            Game.CurrentGameState = state;
            var before = rig.Position;
            Frames(5);
            Assert.Equal(before, rig.Position);
        }

        Game.CurrentGameState = GameStates.Playing;
        Frames(10);
        // Ten frames before the stops and ten after make exactly 20 steps, so frames spent in
        // other states are neither counted nor caught up later.
        Assert.Equal(20 * Step, rig.Position.Z, 4);
    }

    [Fact]
    public void AtSpeed07_AndFramesOf002_TheBodyAdvances0014AFrame_AndASecondStartDoublesIt()
    {
        var rig = MakeRig(Road(10));
        Frames(1);
        Game.CurrentGameState = GameStates.Playing;
        PressStart();
        Frames(1);
        // Measured as a difference between two frames, so where the body stood after its first
        // frame does not matter.
        var z = rig.Position.Z;
        Frames(1);
        Assert.Equal(Step, rig.Position.Z - z, 5);
        Assert.Equal(2 * Step, rig.Follower.DistanceTravelled, 5);

        // Starting is additive: each start event adds the movement once more, so the body now
        // covers 2 × 0.014 = 0.028 a frame. Code that raises the event again changes the speed.
        PressStart();
        z = rig.Position.Z;
        Frames(1);
        Assert.Equal(2 * Step, rig.Position.Z - z, 5);
    }

    /// <summary>
    /// The factor is 35 times the frame time: 0.01 gives 0.35 and 0.02 gives 0.7, while 0.05 would
    /// give 1.75 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.01, 0.35f)]
    [InlineData(0.02, 0.7f)]
    [InlineData(0.05, 1f)] // the blend factor stops at 1: the body takes the road's heading at once
    public void TheBody_TurnsTowardTheRoad_By35TimesTheFrameTime(double frame, float factor)
    {
        var road = new SceneObject("Road").AddComponent<BezierPath>();
        road.Points = [Vector3.Zero, new Vector3(10, 0, 0)]; // along +X: a quarter turn from the body's start
        var rig = MakeRig(road);
        Frames(1);
        Game.CurrentGameState = GameStates.Playing;
        PressStart();
        Frames(1, frame);

        // The body's target is the road's own rotation combined with a turn of 90 about Z. The
        // road is straight, so distance 0 serves for any point on it.
        var target = road.GetRotationAtDistance(0f) * MathUtil.FromEuler(0, 0, 90);
        var expected = Quaternion.Lerp(Quaternion.Identity, target, factor);
        // A quaternion and its negative describe the same rotation, hence the absolute value; a
        // result near 1 means that the two rotations agree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Object.Transform.Rotation)) > 0.99999f, $"rotation {rig.Object.Transform.Rotation}, expected {expected}");
    }

    [Fact]
    public void EndGameFunction_AsksForSuccessWithDelay2_AndLeavesNoSubFrameWithWork()
    {
        var rig = MakeRig(Road(10));
        Frames(1);
        Game.CurrentGameState = GameStates.Playing;
        PressStart();
        Frames(3);

        Runtime.Invoke(() => rig.Root.EndGameFunction(true));
        AssertEndgameAsked(success: true);
        foreach (var frame in rig.SubFrames)
        {
            // These fields are read by their names as text, so renaming them means changing the
            // strings here too.
            Assert.Null(GetField<Action?>(frame, "UpdateAction"));
            Assert.Null(GetField<Action?>(frame, "FixedUpdateAction"));
        }

        // Even back in play the movement frame has nothing left to do.
        Game.CurrentGameState = GameStates.Playing;
        var before = rig.Position;
        Frames(5);
        Assert.Equal(before, rig.Position);
        // The flag is still set, so the standstill comes from the cleared actions and not from
        // canMove.
        Assert.True(GetField<bool>(rig.Movement, "canMove"));
    }

    [Fact]
    public void ARigWhoseSetUpHasNotRun_NeverActs()
    {
        // With the root disabled its set-up never runs. Go is then called directly, and CanAct has
        // to hold the rig back even though the game is playing.
        var rig = MakeRig(Road(10), rootEnabled: false);
        Frames(1);
        Assert.False(rig.Root.SetupComplete);
        Game.CurrentGameState = GameStates.Playing;
        rig.Movement.Go();
        Assert.False(rig.Movement.CanAct);
        Frames(10);
        Assert.Equal(Vector3.Zero, rig.Position);
    }

    [Fact]
    public void AFrameWithoutItsRoot_FailsClearly()
    {
        var obj = new SceneObject("Lonely");
        var frame = obj.AddComponent<PlayerScoreframe>();
        // Set-up is called by hand on a sub frame with no root beside it; the error must say which
        // component is missing.
        var e = Assert.Throws<InvalidOperationException>(frame.SetupSubFrame);
        Assert.Contains("needs a PlayerMainframe", e.Message);
    }

    [Fact]
    public void Drag_ShiftsTheBodySideways_NeverPastTheLimits()
    {
        var rig = MakeRig(Road(100), swipeSpeed: 1f);
        Frames(1);
        Game.CurrentGameState = GameStates.Playing;
        PressStart();

        // The press and its frame fix the starting point at 270, so the first move to 320 counts
        // as 50 px.
        Runtime.Input.PointerDown(0, new Vector2(270, 480));
        Frames(1);
        // 50 px a frame at 0.02 s and swipe speed 1: one unit a frame.
        for (var x = 320; x <= 520; x += 50)
        {
            Runtime.Input.PointerMove(0, new Vector2(x, 480));
            Frames(1);
        }
        // The five moves ask for five units in all: the offset goes to 1, then 2, and stays at 2.1
        // from the third on.
        Assert.Equal(2.1f, rig.Follower.XOffset, 4);
        // The road runs along Z, so the sideways offset shows up directly as the body's X.
        Assert.Equal(2.1f, rig.Position.X, 3);

        for (var x = 0; x > -100_000; x -= 20_000)
        {
            Runtime.Input.PointerMove(0, new Vector2(x, 480));
            Frames(1);
            // Checked after every move, because a jump of 20,000 px asks for 400 units and must
            // not pass the limit even for one frame.
            Assert.InRange(rig.Follower.XOffset, -2.1f, 2.1f);
        }
        Assert.Equal(-2.1f, rig.Follower.XOffset, 4);
        // The body stays upright on the road, its local x level.
        Assert.Equal(Vector3.UnitY, rig.Object.Transform.Up, new ApproxVector(1e-3f));
    }

    [Fact]
    public void FingerOverTheInterface_KeepsTheLastMovement_NoFingerStopsIt()
    {
        var ui = new FakeUi();
        Runtime.Input.Ui = ui;
        var rig = MakeRig(Road(100), swipeSpeed: 1f);
        Frames(1);
        Game.CurrentGameState = GameStates.Playing;
        PressStart();

        Runtime.Input.PointerDown(0, new Vector2(100, 480));
        Frames(1);
        Runtime.Input.PointerMove(0, new Vector2(110, 480));
        Frames(1);
        var afterDrag = rig.Follower.XOffset;
        // 10 px over 0.02 seconds at swipe speed 1 give 0.2 units.
        Assert.Equal(10 * 0.02f, afterDrag, 4);

        // Over a widget, and not moving: last frame's 10 px keep going.
        ui.Over = true;
        Runtime.Input.PointerMove(0, new Vector2(110, 480));
        Frames(2);
        // The drag frame and the two frames over the widget add 0.2 each, 0.6 in total, although
        // the finger has stopped.
        Assert.Equal(3 * 10 * 0.02f, rig.Follower.XOffset, 4);

        Runtime.Input.PointerUp(0, new Vector2(110, 480));
        Frames(3);
        // Once the finger is up, the remembered movement no longer applies and the offset stays at
        // 0.6.
        Assert.Equal(3 * 10 * 0.02f, rig.Follower.XOffset, 4);
    }

    [Fact]
    public void PastNinetyNineHundredthsOfTheRoad_EndReachedEndsTheLevelInSuccess()
    {
        var rig = MakeRig(Road(1));
        var raised = new List<bool>();
        Frames(1);
        // The handler records each argument, so the list shows both how often the event came and
        // with which outcome.
        rig.Movement.EndReached += raised.Add;
        Game.CurrentGameState = GameStates.Playing;
        PressStart();

        // 0.99 of a road of length 1 at 0.014 a frame: frame 71 is the first past it.
        Frames(70);
        // 70 frames cover 0.98 units, still short of 0.99; the next one reaches 0.994.
        Assert.Empty(raised);
        Frames(1);
        Assert.Equal([true], raised);
        AssertEndgameAsked(success: true);
        Frames(10);
        // Further frames must not raise the event again, or the level would end twice.
        Assert.Equal([true], raised);
    }

    /// <summary>
    /// Only the whole seconds of a positive duration count. 2.5 lasts two seconds, so the limits
    /// are still narrow at 1.9 and back at 2.05, and 0.5 becomes zero seconds and is undone at
    /// once. A duration of zero or below sets no end: the narrow limits are still there after 30
    /// seconds.
    /// </summary>
    public static TheoryData<float, double, bool> Clamps => new()
    {
        // duration, seconds waited, limits restored
        { 2.5f, 1.9, false },
        { 2.5f, 2.05, true },
        { 0f, 30, false },
        { 0.5f, 0, true },
        { -1f, 30, false },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void ClampMovement_NarrowsTheLimitsForItsWholeSeconds(float duration, double waited, bool restored)
    {
        var rig = MakeRig(Road(100));
        Frames(1);
        Runtime.Invoke(() => rig.Follower.ClampMovement(new Vector2(-1, 1), duration));
        Runtime.Run(waited);
        var expected = restored ? new Vector3(-2.1f, 2.1f, 0) : new Vector3(-1, 1, 0);
        Assert.Equal(expected, rig.Follower.MovementClamp);
    }

    [Fact]
    public void ANarrowerClamp_PullsTheOffsetInsideAtTheNextMove()
    {
        var rig = MakeRig(Road(100), swipeSpeed: 1f);
        Frames(1);
        Game.CurrentGameState = GameStates.Playing;
        PressStart();
        Runtime.Input.PointerDown(0, new Vector2(0, 0));
        Frames(1);
        Runtime.Input.PointerMove(0, new Vector2(1000, 0));
        Frames(1);
        Runtime.Input.PointerUp(0, new Vector2(1000, 0));
        Assert.Equal(2.1f, rig.Follower.XOffset, 4);

        // A duration of 0 keeps the new limits in place. The finger is already up, so the pull
        // from 2.1 to 1 comes from the next frame of driving and needs no drag.
        Runtime.Invoke(() => rig.Follower.ClampMovement(new Vector2(-1, 1), 0));
        Frames(1);
        Assert.Equal(1f, rig.Follower.XOffset, 4);
    }

    /// <summary>The game manager has ended the level with the given outcome and waits two seconds before its menu.</summary>
    private void AssertEndgameAsked(bool success)
    {
        // The counters cover the whole test, so this expects exactly one end so far. It also moves
        // time on by about two seconds, which later steps of the caller have to allow for.
        Assert.Equal(GameStates.End, Game.CurrentGameState);
        Assert.Equal(success ? 1 : 0, positive);
        Assert.Equal(success ? 0 : 1, negative);
        // Counts every pending delay in the runtime, so the rig must leave none of its own
        // waiting.
        Assert.Equal(1, Runtime.Delays.Count);
        Runtime.Run(1.9);
        Assert.Equal(1, Runtime.Delays.Count);
        // 1.9 + 0.15 = 2.05 seconds, just past the two-second wait, so the delay must have run by
        // now.
        Runtime.Run(0.15);
        Assert.Equal(0, Runtime.Delays.Count);
    }

    private sealed class FakeUi : IPointerTarget
    {
        /// <summary>
        /// Set by the test to place every point of the screen over a widget or none of them.
        /// </summary>
        public bool Over { get; set; }

        public bool IsOverUi(Vector2 screenPoint) => Over;

        public void PointerDown(int finger, Vector2 screenPoint) { }

        public void PointerMove(int finger, Vector2 screenPoint) { }

        public void PointerUp(int finger, Vector2 screenPoint) { }
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so need equal hash codes, which only a
        /// constant can ensure.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
