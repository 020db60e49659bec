/*
 * Checks the per-stage frame timings by putting components on objects whose callbacks sleep for a
 * known time, stepping frames and reading Runtime.Times. Each slow component sleeps in one
 * callback only, so its time must appear under that callback's stage.
 */
namespace Junction.Engine.Tests;

public sealed class FrameTimesTests : RuntimeTest
{
    [Fact]
    public void AFrame_ChargesEachCallbackToItsOwnStage_AndTheTotalIsTheirSum()
    {
        // Sleeps give lower bounds only, so a slow machine cannot fail this.
        var obj = new SceneObject("Slow");
        obj.AddComponent<SlowUpdate>();
        obj.AddComponent<SlowLate>();

        Frame();

        var times = Runtime.Times;
        Assert.True(times[FrameStage.Update] >= SlowUpdate.Milliseconds, $"update {times[FrameStage.Update]} ms");
        Assert.True(times[FrameStage.Late] >= SlowLate.Milliseconds, $"late {times[FrameStage.Late]} ms");
        var sum = Enum.GetValues<FrameStage>().Sum(s => times[s]);
        Assert.Equal(sum, times.TotalMilliseconds, 6);
    }

    [Fact]
    public void FixedSteps_AreTimedInside_EachStageSummedOverTheFramesSteps_AndZeroInAFrameWithoutOne()
    {
        Runtime.CreateObject("Slow").AddComponent<SlowFixed>();
        Frame(0.001); // started, no fixed step yet

        Frame(0.05); // two fixed steps of 0.02 s
        // Read again after the next frame without being fetched anew, so this must be a live table
        // that each frame overwrites, not a snapshot.
        var times = Runtime.Times;
        // Two steps of 10 ms each: at least 20 ms, which a table holding only the last step would
        // miss.
        Assert.True(times[FrameStage.FixedUpdate] >= 2 * SlowFixed.Milliseconds, $"fixed update {times[FrameStage.FixedUpdate]} ms");

        // 0.001 + 0.05 + 0.001 s less two steps of 0.02 s leaves 0.012 s, short of a third step.
        Frame(0.001); // 0.012 s banked: no fixed step
        Assert.Equal(0, times[FrameStage.FixedUpdate]);
        Assert.Equal(0, times[FrameStage.Physics]);
    }

    private sealed class SlowFixed : Behaviour
    {
        public const int Milliseconds = 10;

        protected internal override void FixedUpdate() => Thread.Sleep(Milliseconds);
    }

    private sealed class SlowUpdate : Behaviour
    {
        public const int Milliseconds = 30;

        protected internal override void Update() => Thread.Sleep(Milliseconds);
    }

    private sealed class SlowLate : Behaviour
    {
        public const int Milliseconds = 20;

        protected internal override void LateUpdate() => Thread.Sleep(Milliseconds);
    }
}
