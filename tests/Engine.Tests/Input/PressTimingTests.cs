/*
 * Pins down when presses, queued actions and game-clock waits take effect among the fixed steps,
 * whatever the frame lengths. Each test makes its own runtime, queues input with a time, steps
 * frames by hand and compares the times it reads from EventTime, the finger or a log. MoveOnPress
 * and StepLog subscribe to FingerDown while enabled: the first turns a press into a tween, the
 * second writes presses and fixed steps into one list so that their order can be compared.
 */
using System.Numerics;
using Junction.Engine.Input;
using Junction.Engine.Physics;
using Junction.Engine.Tests.Physics;

namespace Junction.Engine.Tests.Input;

/// <summary>Starts a linear world move of its object when a finger goes down, as of the press's own time.</summary>
public sealed class MoveOnPress : Behaviour
{
    public Vector3 To { get; set; }

    public float Seconds { get; set; }

    /// <summary>
    /// Paired with OnDisable, so a disabled component no longer reacts to presses.
    /// </summary>
    protected internal override void OnEnable() => GameRuntime.Require().Input.FingerDown += Go;

    protected internal override void OnDisable() => GameRuntime.Require().Input.FingerDown -= Go;

    /// <summary>
    /// Counting the move from EventTime makes it independent of the frame rate. At 10 fps a press
    /// at 0.3137 is handled in the frame that ends at 0.4; a move counted from the frame's end
    /// would run 0.0863 s late.
    /// </summary>
    private void Go(Finger finger) =>
        Tweens.Move(Transform, To, Seconds).SetEase(Ease.Linear).SetStartTime(GameRuntime.Require().EventTime);
}

/// <summary>Logs each fixed step's time and each press as it is dispatched.</summary>
public sealed class StepLog : Behaviour
{
    public List<string> Events { get; } = [];

    protected internal override void OnEnable() => GameRuntime.Require().Input.FingerDown += Press;

    protected internal override void OnDisable() => GameRuntime.Require().Input.FingerDown -= Press;

    protected internal override void FixedUpdate() => Events.Add($"step {GameRuntime.Require().FixedTime:0.00}");

    private void Press(Finger finger) => Events.Add($"press {finger.Time:0.000}");
}

/// <summary>A press counts at its own time: the same press gives the same contact, in the same fixed step, at any frame rate.</summary>
public sealed class PressTimingTests
{
    /// <summary>
    /// Lies between the fixed steps at 0.30 and 0.32, so the press never coincides with a step.
    /// </summary>
    private const double PressAt = 0.3137;

    public static TheoryData<string, double[]> FramePatterns => new()
    {
        { "10 fps", [1.0 / 10] },
        { "24 fps", [1.0 / 24] },
        { "60 fps", [1.0 / 60] },
        { "144 fps", [1.0 / 144] },
        { "uneven", [0.005, 0.031, 0.017, 0.09, 0.002, 0.044, 0.013] },
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void AMoveStartedByAPress_MeetsAStaticBox_InTheSameFixedStep_AtAnyFrameRate(string pattern, double[] frames)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var mover = Box("mover", new Vector3(-6, 0.5f, 0));
        mover.AddComponent<MoveOnPress>().To = new Vector3(6, 0.5f, 0);
        mover.GetComponent<MoveOnPress>()!.Seconds = 2f;
        var wall = Box("wall", new Vector3(0, 0.5f, 0));
        double? metAt = null;
        // Keeps the first contact only; a later one does not overwrite the time.
        mover.GetComponent<ContactLog>()!.OnContact = _ => metAt ??= runtime.EventTime;
        double? pressedAt = null;
        runtime.Input.FingerDown += f => pressedAt = f.Time;

        var queued = false;
        // Runs well past the expected contact at 1.16 s, so a late contact is still recorded and
        // reported with its time.
        for (var i = 0; runtime.GameTime < 2.5; i++)
        {
            var dt = frames[i % frames.Length];
            // The host queues what happened during the coming frame, stamped on the wall clock.
            if (!queued && runtime.WallTime + dt >= PressAt)
            {
                runtime.Input.Tap(new Vector2(10, 10), time: PressAt);
                queued = true;
            }
            runtime.Step(dt);
        }

        Assert.Equal(PressAt, pressedAt!.Value, 9);
        // Edges meet when the mover has covered 5 of its 12 units: the first fixed step at or after that.
        var expected = Math.Ceiling((PressAt + (5.0 / 12.0 * 2.0)) / 0.02) * 0.02;
        // The mover covers 12 units in 2 s, so 5 units take 0.8333 s and the edges meet at 0.3137
        // + 0.8333 = 1.1470. That is 57.35 steps of 0.02 s, rounded up to step 58 at 1.16 s.
        Assert.True(metAt is { } t && Math.Abs(t - expected) < 1e-6, $"{pattern}: met at {metAt}, expected the step at {expected}");
    }

    [Fact]
    public void PressesOfOneFrame_AreInTheWorldBeforeTheFirstFixedStepAtOrAfterEach_InOrder()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var obj = new SceneObject("log");
        var log = obj.AddComponent<StepLog>();
        runtime.Step(0.1); // the log's first frame: fixed steps reach it from the next one
        log.Events.Clear();
        runtime.Input.Tap(new Vector2(1, 1), time: 0.125);
        runtime.Input.Tap(new Vector2(1, 1), time: 0.139);
        runtime.Input.Tap(new Vector2(1, 1), time: 0.195);

        runtime.Step(0.1);

        // The second frame covers 0.1 to 0.2 and holds five steps. The presses at 0.125 and 0.139
        // both fall between 0.12 and 0.14, so both come before step 0.14, earlier one first.
        Assert.Equal(["step 0.12", "press 0.125", "press 0.139", "step 0.14", "step 0.16", "step 0.18", "press 0.195", "step 0.20"], log.Events);
    }

    [Fact]
    public void GameClockWaits_EndInTimeOrderWithThePressesAndFixedSteps_AsOfTheirOwnTime()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        runtime.MakeCurrent();
        var obj = new SceneObject("log");
        var log = obj.AddComponent<StepLog>();
        runtime.Step(0.1);
        log.Events.Clear();
        // A wait from 0.1 ends at 0.13; what it starts counts from then: a second wait of 55 ms ends at 0.185.
        runtime.Invoke(() => Chain(log.Events, runtime));
        runtime.Input.Tap(new Vector2(1, 1), time: 0.125);
        runtime.Input.Tap(new Vector2(1, 1), time: 0.139);

        runtime.Step(0.1);

        Assert.Equal(["step 0.12", "press 0.125", "wait 0.130", "press 0.139", "step 0.14", "step 0.16", "step 0.18", "wait 0.185", "step 0.20"], log.Events);
    }

    private static async void Chain(List<string> events, GameRuntime runtime)
    {
        await Delay.GameMilliseconds(30, runtime.EventTime);
        events.Add($"wait {runtime.EventTime:0.000}");
        // No start is passed here, yet the wait must count from 0.130, when the first one ended,
        // and not from the end of the frame.
        await Delay.GameMilliseconds(55);
        events.Add($"wait {runtime.EventTime:0.000}");
    }

    public static TheoryData<string, double[], bool> WaitFrames => new()
    {
        { "60 fps", [1.0 / 60], false },
        { "frames of 1 s (cut to the largest step)", [1.0], false },
        { "uneven", [0.005, 0.4, 0.017, 0.09, 1.3], false },
        { "60 fps with a pause of 5 s", [1.0 / 60], true },
    };

    [Theory]
    [MemberData(nameof(WaitFrames))]
    public void AGameClockWait_EndsAfterItsGameTime_NeitherShortenedByLongFrames_NorRunOutInAPause(string pattern, double[] frames, bool pause)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        runtime.MakeCurrent();
        double? endedAt = null;
        runtime.Invoke(() => Wait(2500, t => endedAt = t, runtime));
        var paused = false;
        // The count bounds the loop, so a wait that never ends fails the assertion below instead
        // of hanging the test.
        for (var i = 0; endedAt is null && i < 10_000; i++)
        {
            if (pause && !paused && runtime.GameTime >= 1)
            {
                runtime.Pause(true);
                // Five seconds of frames go by with about 1.5 s of the wait left; the wait must
                // still be open afterwards.
                runtime.Run(5);
                Assert.Null(endedAt);
                runtime.Pause(false);
                paused = true;
            }
            runtime.Step(frames[i % frames.Length]);
        }
        Assert.True(endedAt is { } t && Math.Abs(t - 2.5) < 1e-9, $"{pattern}: ended at {endedAt}");
        // The wait must run in the frame that contains 2.5. With frames of 1 s, each cut to a
        // third, that is the eighth: it starts at 2.333 and ends at 2.667.
        Assert.True(runtime.GameTime >= 2.5 - 1e-9 && runtime.GameTime - runtime.FrameDeltaTime < 2.5, $"{pattern}: ran in the frame ending at {runtime.GameTime}");
    }

    private static async void Wait(int ms, Action<double> ended, GameRuntime runtime)
    {
        await Delay.GameMilliseconds(ms);
        ended(runtime.EventTime);
    }

    /// <summary>
    /// The second frame runs from 1 to 2 on the wall clock and from 1/3 to 2/3 on the game clock.
    /// Wall time 1.5 is halfway through, so it maps to 1/3 + 1/6 = 0.5; times outside the frame are
    /// held to its nearer end.
    /// </summary>
    public static TheoryData<string, double, double> WallToGame => new()
    {
        // A frame of 1 s of wall time is cut to a third of a second of game time: the press keeps its place in the frame.
        { "mid-frame", 1.5, 1.0 / 3 + 1.0 / 6 },
        { "before the frame (queued late)", 0.2, 1.0 / 3 },
        { "after the frame's end", 3.0, 2.0 / 3 },
        { "no time: the frame's own", double.NaN, 2.0 / 3 },
    };

    [Theory]
    [MemberData(nameof(WallToGame))]
    public void AWallClockPressTime_IsPlacedInTheFrame_OnTheGameClock(string what, double wallTime, double gameTime)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        double? seen = null;
        runtime.Input.FingerDown += f => seen = f.Time;
        runtime.Step(1.0);

        // NaN stands for "no time" in the test data, because the column is a plain double; it
        // becomes null here.
        runtime.Input.Tap(new Vector2(1, 1), time: double.IsNaN(wallTime) ? null : wallTime);
        runtime.Step(1.0);

        Assert.True(seen is { } t && Math.Abs(t - gameTime) < 1e-6, $"{what}: the press counted at {seen}, not {gameTime}");
    }

    [Fact]
    public void APressQueuedForALaterFrame_WaitsForItsTime()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var times = new List<(long Frame, double Time)>();
        runtime.Input.FingerDown += f => times.Add((runtime.FrameCount, f.Time));
        // TapAt holds the press back until the frame that reaches its time, whereas a Tap with a
        // time past the frame's end counts at that end.
        runtime.Input.TapAt(new Vector2(1, 1), 0.05);

        runtime.Run(0.1, 1.0 / 60);

        // Frame 3 ends at 3/60 = 0.05, so a press exactly on a frame's end belongs to that frame.
        // FrameCount already reads 3 while the press is handled.
        Assert.Equal([(3L, 0.05)], times);
        Assert.Equal(0, runtime.Input.Pending);
    }

    [Fact]
    public void AnActionQueuedAt_RunsAsAPressAtItsTime_InQueueOrderOnATie_AndAFailureStopsTheGame()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var seen = new List<string>();
        runtime.Input.FingerDown += f => seen.Add($"tap {f.Time:0.000}");
        runtime.Input.ActAt(0.05, () => seen.Add($"act {runtime.Input.PressTime:0.000} {runtime.EventTime:0.000}"));
        runtime.Input.TapAt(new Vector2(1, 1), 0.05); // the same moment: after the action, as queued
        runtime.Input.ActAt(0.07, () => seen.Add($"act {runtime.Input.PressTime:0.000}"));

        runtime.Step(0.1);

        Assert.Equal(["act 0.050 0.050", "tap 0.050", "act 0.070"], seen);
        // PressTime has a value only while a press or action is being handled.
        Assert.Null(runtime.Input.PressTime);

        runtime.Input.ActAt(runtime.GameTime, () => throw new InvalidOperationException("boom"));
        // The exception does not come out of Step; it is kept in Runtime.Failure.
        runtime.Step(1.0 / 60);
        Assert.Contains("boom", runtime.Failure?.Message ?? "", StringComparison.Ordinal);
    }

    private static SceneObject Box(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        // Fully frozen, so the tween moves the box through its transform and the simulation does
        // not push it.
        obj.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeAll;
        obj.AddComponent<ContactLog>();
        return obj;
    }
}
