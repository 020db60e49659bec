/*
 * Drives the host frame loop with hand-made subclasses and listeners and checks what they saw.
 * LoggingLoop overrides the host stages to add a word to a list, and LoggingListener adds its name
 * and moment to the same list, so one list shows how stages and listeners interleave. The tests
 * about endings and failures use HeadlessLoop with Hook, whose optional delegates let a test act
 * at a chosen moment of a chosen frame. Limits and listeners are set before Run, because Run
 * returns only once the run has ended.
 */
namespace Junction.Engine.Tests.Core;

/// <summary>The one frame loop of every host: its stages in order, its listeners at their moments, how a run ends.</summary>
public sealed class HostLoopTests : RuntimeTest
{
    [Fact]
    public void AFrame_RunsTheStagesAndListenersInOrder_TheLastFrameOfALimitUnpaced()
    {
        var log = new List<string>();
        var loop = new LoggingLoop(Runtime, log) { FrameLimit = 2 };
        loop.Listen(new LoggingListener(log, "a"));
        loop.Listen(new LoggingListener(log, "b"));

        loop.Run();

        // Two listeners show that at each moment they are called in the order they were added, "a"
        // before "b".
        string[] frame = ["events", "clock", "a:before-step", "b:before-step", "stepped", "audio", "draw", "a:after-draw", "b:after-draw", "present", "a:after-present", "b:after-present"];
        string[] paced = ["pace", "a:after-frame", "b:after-frame"];
        // With a limit of 2 the list is frame, paced, frame: 12 + 3 + 12 entries, so neither
        // pacing nor the after-frame calls follow the last frame. The ":finished" entries are
        // filtered out, which leaves open when and how often the loop asks that question.
        Assert.Equal([.. frame, .. paced, .. frame], log.Where(l => !l.EndsWith(":finished", StringComparison.Ordinal)));
        Assert.Equal(2, Runtime.FrameCount);
        Assert.Equal(2, loop.Frame);
    }

    [Fact]
    public void AFrame_TimesEachStageIntoTheHostsTable()
    {
        // A sleep gives a lower bound only, so a slow machine cannot fail this.
        var loop = new LoggingLoop(Runtime, []) { DrawSleepMs = 5, FrameLimit = 1 };
        loop.Run();
        Assert.True(loop.Times[HostStage.Draw] >= 5, $"draw {loop.Times[HostStage.Draw]} ms");
        Assert.True(loop.Times[HostStage.Step] < loop.Times[HostStage.Draw], "the sleep counts in the stage it ran in");
    }

    public static TheoryData<string, int> Ends => new()
    {
        { "a listener finished after three frames", 3 },
        { "stopped while presenting the second frame", 2 },
        { "the game asked to quit in the fourth frame", 4 },
        { "a limit of five frames", 5 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void ARun_EndsBeforeTheNextFrame(string end, int frames)
    {
        var loop = new HeadlessLoop(Runtime, 1.0 / 60.0);
        switch (end)
        {
            case var e when e.StartsWith("a listener", StringComparison.Ordinal):
                // Frame already reads 1 during the first frame, so this becomes true once the
                // third has begun and the run ends with three steps done.
                loop.Listen(new Hook { Finish = l => l.Frame >= 3 });
                break;
            case var e when e.StartsWith("stopped", StringComparison.Ordinal):
                // Stop takes effect at the frame's end: the second frame has already stepped when
                // it is presented, so two frames count.
                loop.Listen(new Hook { Presented = l => { if (l.Frame == 2) { l.Stop(); } } });
                break;
            case var e when e.StartsWith("the game", StringComparison.Ordinal):
                // The request comes just before the step of frame 4, and that step still runs, so
                // the expected count is 4 and not 3.
                loop.Listen(new Hook { Stepping = l => { if (l.Frame == 4) { Runtime.RequestQuit(); } } });
                break;
            default:
                loop.FrameLimit = 5;
                break;
        }
        loop.Listen(new Hook { Finish = l => l.Frame >= 100 }); // a bound in case the end under test never comes

        loop.Run();

        Assert.Equal(frames, Runtime.FrameCount);
    }

    [Fact]
    public void AFailingListener_StopsTheRuntimeAsAFailingCallbackDoes_AndTheRunEnds()
    {
        var loop = new HeadlessLoop(Runtime, 1.0 / 60.0);
        var boom = new InvalidOperationException("boom");
        // The throw comes before the step of frame 2, so that step never happens and FrameCount
        // stays at 1. The second listener only bounds the run if the failure does not end it.
        loop.Listen(new Hook { Stepping = l => { if (l.Frame == 2) { throw boom; } } });
        loop.Listen(new Hook { Finish = l => l.Frame >= 100 });

        loop.Run();

        // The very same exception object must be kept, not a wrapper around it.
        Assert.Same(boom, Runtime.Failure);
        Assert.Equal(1, Runtime.FrameCount);
    }

    [Fact]
    public void TheHeadlessLoop_StepsExactlyOneFrameOfItsClockEachTime()
    {
        var loop = new HeadlessLoop(Runtime, 1.0 / 48.0);
        // The sum is built by the same 1000 additions the runtime should make, so the doubles must
        // match exactly. Comparing with 1000 / 48.0 could differ by rounding.
        var expected = 0.0;
        for (var i = 0; i < 1000; i++)
        {
            loop.RunFrame();
            expected += 1.0 / 48.0;
        }
        Assert.Equal(expected, Runtime.WallTime);
    }

    private sealed class LoggingLoop(GameRuntime runtime, List<string> log) : HostLoop(runtime)
    {
        public int DrawSleepMs { get; init; }

        public override double ComingFrameSeconds => 1.0 / 60.0;

        protected override void PollEvents() => log.Add("events");

        protected override double ElapsedSeconds()
        {
            log.Add("clock");
            return 1.0 / 60.0;
        }

        // The runtime has stepped once for every frame begun.
        protected override void AfterStep() => log.Add(Runtime.FrameCount == Frame ? "stepped" : "not stepped");

        protected override void MixAudio() => log.Add("audio");

        protected override void Draw()
        {
            log.Add("draw");
            Thread.Sleep(DrawSleepMs);
        }

        protected override void Present() => log.Add("present");

        protected override void Pace() => log.Add("pace");
    }

    private sealed class LoggingListener(List<string> log, string name) : IHostListener
    {
        public bool Finished(HostLoop loop)
        {
            log.Add(name + ":finished");
            // False means this listener never ends a run; the loop's FrameLimit does.
            return false;
        }

        public void BeforeStep(HostLoop loop) => log.Add(name + ":before-step");

        public void AfterDraw(HostLoop loop) => log.Add(name + ":after-draw");

        public void AfterPresent(HostLoop loop) => log.Add(name + ":after-present");

        public void AfterFrame(HostLoop loop) => log.Add(name + ":after-frame");
    }

    /// <summary>
    /// Implements only three of the listener's moments, so the interface must give the others
    /// default bodies. A delegate left null does nothing, and a null Finish counts as not finished.
    /// </summary>
    private sealed class Hook : IHostListener
    {
        public Func<HostLoop, bool>? Finish { get; init; }

        public Action<HostLoop>? Stepping { get; init; }

        public Action<HostLoop>? Presented { get; init; }

        bool IHostListener.Finished(HostLoop loop) => Finish?.Invoke(loop) ?? false;

        void IHostListener.BeforeStep(HostLoop loop) => Stepping?.Invoke(loop);

        void IHostListener.AfterPresent(HostLoop loop) => Presented?.Invoke(loop);
    }
}
