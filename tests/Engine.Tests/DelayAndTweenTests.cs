/*
 * Covers awaited delays and tweens on the fixture's manual clock, where time moves only when a
 * test calls Run or Frame. The delay tests start async void methods through Runtime.Invoke, then
 * step frames and look at what ran after the await. The tween tests share one transform, made anew
 * by the constructor for each test, and read its position or scale between runs.
 */
using System.Numerics;

namespace Junction.Engine.Tests;

public sealed class DelayTests : RuntimeTest
{
    [Fact]
    public void Delays_ResumeInDueOrder_UnderTheManualClock()
    {
        var log = new List<string>();
        Runtime.Invoke(() =>
        {
            Later(300, "b", log);
            Later(100, "a", log);
            Later(0, "now", log);
        });
        // No frame has been stepped yet, so a delay of 0 must go on before Invoke returns.
        Assert.Equal(["now"], log);
        Run(0.2);
        Assert.Equal(["now", "a"], log);
        Run(0.2);
        Assert.Equal(["now", "a", "b"], log);
    }

    [Fact]
    public void Delay_SkipsTheRestWhenItsOwnerWasDestroyed()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        var resumed = false;
        Runtime.Invoke(() => Guarded(owner, () => resumed = true));
        // Destroyed before the 100 ms are over, so the code after the await must never run, even
        // after a full second.
        owner.SceneObject.Destroy();
        Run(1);
        Assert.False(resumed);
    }

    [Fact]
    public void FailingFireAndForgetMethod_StopsTheGameWithItsStack()
    {
        Runtime.Invoke(Failing);
        // Invoke returns normally because the method throws only after its 50 ms wait; the failure
        // shows up in a later frame.
        Assert.Null(Runtime.Failure);
        Run(0.2);
        Assert.Contains(Lines, l => l.Level == LogLevel.Fatal && l.Text.Contains("late failure") && l.Text.Contains(nameof(Failing)));
        Assert.Contains("late failure", Runtime.Failure!.Message, StringComparison.Ordinal);
        Assert.True(Runtime.QuitRequested);
    }

    [Fact]
    public void Delays_IgnoreTheTimeScale()
    {
        var log = new List<string>();
        Runtime.TimeScale = 0f;
        Runtime.Invoke(() => Later(100, "x", log));
        Run(0.2);
        Assert.Equal(["x"], log);
    }

    private static async void Later(int ms, string tag, List<string> log)
    {
        await Delay.Milliseconds(ms);
        log.Add(tag);
    }

    private static async void Guarded(Component owner, Action then)
    {
        await Delay.Milliseconds(100, owner);
        then();
    }

    private static async void Failing()
    {
        await Delay.Milliseconds(50);
        throw new InvalidOperationException("late failure");
    }
}

public sealed class TweenTests : RuntimeTest
{
    private readonly Transform _t;

    public TweenTests()
    {
        _t = Runtime.CreateObject("t").Transform;
    }

    [Fact]
    public void LinearMove_ArrivesAfterItsDuration_InTheSameFrameAsAWaitOfTheSameLength()
    {
        var owner = _t.SceneObject.AddComponent<Owner>();
        Vector3? seenByRoutine = null;
        Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        owner.StartRoutine(Body());
        Run(0.5);
        Assert.InRange(_t.Position.X, 4.5f, 5.5f);
        Run(0.6);
        Assert.Equal(new Vector3(10, 0, 0), _t.Position);
        // The routine read the end point itself, so the tween had already arrived when the wait of
        // 1 s resumed.
        Assert.Equal(new Vector3(10, 0, 0), seenByRoutine);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(1f);
            seenByRoutine = _t.Position;
        }
    }

    [Fact]
    public void KilledTween_StaysWhereItStopped()
    {
        Tweens.Move(_t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetId("car7");
        Run(0.5);
        Assert.Equal(1, Tweens.Kill("car7"));
        var stopped = _t.Position;
        Run(1);
        Assert.Equal(stopped, _t.Position);
    }

    [Fact]
    public void Snapping_RoundsToWholeUnits_AndZeroDurationAppliesInTheSameFrame()
    {
        Tweens.LocalMove(_t, new Vector3(10.4f, 0, 0), 1f).SetSnapping(true);
        Run(0.3);
        Assert.Equal(MathF.Round(_t.LocalPosition.X), _t.LocalPosition.X);

        var h = Tweens.LocalMove(_t, new Vector3(1500, 0, 0), 0f);
        // Started in the same frame as the zero-length move. One frame is 1/30 of its 0.5 s, so x
        // is still near 1500, while a start from the old x, at most about 10, would fail the range
        // below.
        Tweens.LocalMove(_t, Vector3.Zero, 0.5f).SetSnapping(true);
        Frame();
        Assert.False(h.IsActive);
        Assert.InRange(_t.LocalPosition.X, 1000f, 1500f); // started from the parking point
    }

    [Fact]
    public void YoyoForever_GoesThereAndBackWithoutEnd()
    {
        Tweens.Scale(_t, new Vector3(2, 2, 2), 1f).SetEase(Ease.Linear).SetYoyoForever();
        Run(1.0);
        // One leg lasts 1 s, so the scale is near 2 after the first leg and back near 1 after the
        // second.
        Assert.InRange(_t.LocalScale.X, 1.95f, 2f);
        Run(1.0);
        Assert.InRange(_t.LocalScale.X, 1f, 1.05f);
        Run(10.5);
        Assert.Equal(1, Tweens.Count);
    }
}
