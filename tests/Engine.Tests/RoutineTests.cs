/*
 * Checks when routines, written as iterators that yield a Wait, are resumed and when they end. A
 * routine belongs to the Owner component made in the constructor, and StartRoutine returns a
 * handle that can stop it or be waited on. The tests move time with the inherited Frame and Run,
 * and note progress through captured locals that the iterator bodies write to.
 */
namespace Junction.Engine.Tests;

public sealed class RoutineTests : RuntimeTest
{
    private readonly Owner _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Owner>();
    }

    [Fact]
    public void FirstStep_RunsInsideStart_AndNextFrameWaitsOneFrame()
    {
        var steps = new List<long>();
        _owner.StartRoutine(Body());
        // The list already holds frame 0 before any Frame call, so StartRoutine itself ran the
        // body up to its first yield.
        Assert.Equal([0L], steps);
        Frame();
        Frame();
        Assert.Equal([0L, 1L, 2L], steps);

        IEnumerator<Wait> Body()
        {
            while (true)
            {
                steps.Add(Runtime.FrameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Stop_DisposesTheRoutine_AndAStaleHandleStopsNothing()
    {
        var cleaned = false;
        var h = _owner.StartRoutine(Forever(() => cleaned = true));
        _owner.StopRoutine(h);
        Assert.True(cleaned);
        Assert.False(h.IsRunning);

        var second = _owner.StartRoutine(Forever(() => { }));
        // The freed slot is used again, so the slot number alone cannot tell the two routines
        // apart. The old handle must still be recognised as stale, or stopping it would end the
        // second routine.
        Assert.Equal(h.Slot, second.Slot);
        _owner.StopRoutine(h);
        Assert.True(second.IsRunning);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routines_EndWithTheirOwner(string how)
    {
        var h = _owner.StartRoutine(Forever(() => { }));
        switch (how)
        {
            case "disable": _owner.Enabled = false; break;
            case "deactivate": _owner.SceneObject.SetActive(false); break;
            // Destroy takes effect at the end of a frame, so this case needs one to pass; the
            // other two end the routine at once.
            default: _owner.SceneObject.Destroy(); Frame(); break;
        }
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void SecondsWait_CountsScaledGameTime()
    {
        var done = false;
        _owner.StartRoutine(WaitThen(1f, () => done = true));
        // At a time scale of zero, two seconds of frames add nothing to the wait. Afterwards 0.95
        // s falls just short of the one second and 1.05 s is just past it.
        Runtime.TimeScale = 0f;
        Run(2);
        Assert.False(done);
        Runtime.TimeScale = 1f;
        Run(0.95);
        Assert.False(done);
        Run(0.1);
        Assert.True(done);
    }

    [Fact]
    public void WaitForRoutine_ResumesWhenTheOtherEnds_AndFixedStepWaitsForPhysics()
    {
        var log = new List<string>();
        var inner = _owner.StartRoutine(WaitThen(0.5f, () => log.Add("inner")));
        _owner.StartRoutine(Outer());
        Run(1);
        // The inner wait ends at 0.5 s, well inside the one second run, which leaves time for the
        // outer routine to resume and then reach a physics step.
        Assert.Equal(["inner", "outer", "fixed"], log);

        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(inner);
            log.Add("outer");
            yield return Wait.FixedStep;
            Assert.True(Runtime.InFixedStep);
            log.Add("fixed");
        }
    }

    [Fact]
    public void EndOfFrame_ResumesInTheSameFrame()
    {
        // Frame counts start at 0, so -1 can only mean that the body has not got there yet.
        long at = -1;
        Frame();
        _owner.StartRoutine(Body());
        Assert.Equal(-1, at);
        Frame();
        // One frame ran before the start, so this is frame 2: the body resumes from NextFrame and
        // again from EndOfFrame within it.
        Assert.Equal(2, at);

        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            yield return Wait.EndOfFrame;
            at = Runtime.FrameCount;
        }
    }

    private static IEnumerator<Wait> Forever(Action onDispose)
    {
        // Disposing a suspended iterator runs its finally block, which is how a test sees the
        // routine being cleaned up. That works only once the body has entered the try, and
        // StartRoutine's immediate first step sees to that.
        try
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            onDispose();
        }
    }

    private static IEnumerator<Wait> WaitThen(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }
}
