/*
 * Checks the coroutine runner and its queue by letting small routines write to a shared log while
 * the test moves the clock by hand. Step logs its start and end with the game time, and Forever
 * logs once per frame until it is stopped. Tests step the runtime with Frame or Run and then
 * compare the log, so the order and number of entries show which routine ran and when. Most tests
 * make their own queue on the shared runner; the first uses the queue the runner already owns.
 */
using Base;
using Junction.Engine;

namespace Junction.Game.Tests.Framework;

public sealed class CoroutineQueueTests : GameTest
{
    private readonly List<string> _log = [];
    private readonly B_CR_CoroutineRunner _runner;

    public CoroutineQueueTests()
    {
        _runner = new SceneObject("Runner").AddComponent<B_CR_CoroutineRunner>();
    }

    /// <summary>
    /// Each entry has the form "A start 0.00", so splitting at spaces puts the time at index 2,
    /// where the timing test reads it.
    /// </summary>
    private IEnumerator<Wait> Step(string name, float seconds)
    {
        _log.Add($"{name} start {Runtime.GameTime:0.00}");
        yield return Wait.Seconds(seconds);
        _log.Add($"{name} end {Runtime.GameTime:0.00}");
    }

    private IEnumerator<Wait> Forever(string name)
    {
        while (true)
        {
            _log.Add(name);
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Strapping_ClaimsInstanceAndRunsTheLoop_FlushEmptiesInstanceOnly()
    {
        _runner.ManagerStrapping();
        Assert.Same(_runner, B_CR_CoroutineRunner.instance);
        _runner.ManagerDataFlush();
        Assert.Null(B_CR_CoroutineRunner.instance);
        // The flush clears only the static instance. The runner's own loop goes on, so a routine
        // queued afterwards still starts on the next frame.
        _runner.CQ.EnqueueAction(Step("A", 0));
        Frame();
        Assert.Equal("A start", _log[0][..7]);
    }

    [Fact]
    public void QueuedRoutines_RunOneAfterAnother_WithTheQueuedWaitBetween()
    {
        var q = new B_CR_CoroutineQueue(_runner);
        q.EnqueueAction(Step("A", 1));
        q.EnqueueWait(2);
        q.EnqueueAction(Step("B", 0.5f));
        // Queuing alone runs nothing, however long the clock moves; StartLoop is what sets the
        // entries going.
        Run(0.5);
        Assert.Empty(_log);

        q.StartLoop();
        Run(5);
        Assert.Equal(4, _log.Count);
        Assert.StartsWith("A start", _log[0]);
        var aEnd = double.Parse(_log[1].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        var bStart = double.Parse(_log[2].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("A end", _log[1]);
        Assert.StartsWith("B start", _log[2]);
        // A takes 1 second, then the queued wait of 2 seconds passes before B starts. The extra
        // 0.1 leaves room for waits that end on a frame rather than on the exact second.
        Assert.InRange(bStart - aEnd, 2.0, 2.1);
    }

    [Fact]
    public void StopLoop_LeavesTheRunningRoutineAlone_AndKeepsEntries()
    {
        var q = new B_CR_CoroutineQueue(_runner);
        q.EnqueueAction(Step("A", 1));
        q.EnqueueAction(Step("B", 0));
        q.StartLoop();
        q.StopLoop();
        Run(1.5);
        // A was already running when the loop stopped, so it logs both its start and its end. B
        // stays queued and starts only after the second StartLoop.
        Assert.Equal(2, _log.Count);
        Assert.StartsWith("A end", _log[1]);

        q.StartLoop();
        Frame();
        Assert.StartsWith("B start", _log[2]);
    }

    [Fact]
    public void RunCoroutine_StopsTheOldRoutineBeforeTheNewOneStarts()
    {
        var q = new B_CR_CoroutineQueue(_runner);
        var first = q.RunCoroutine(RoutineHandle.None, Forever("old"));
        Assert.True(first.IsRunning);
        var second = q.RunCoroutine(first, Forever("new"));
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Frame();
        // A routine runs up to its first yield as soon as it is started, giving "old" and then
        // "new". The frame adds one more "new"; a second "old" would mean that the first routine
        // had survived.
        Assert.Equal(["old", "new", "new"], _log);
    }

    [Fact]
    public void RunCoroutineWithDelay_KeepsTheOldRoutineRunningUntilTheWaitEnds()
    {
        var q = new B_CR_CoroutineQueue(_runner);
        var old = q.RunCoroutine(RoutineHandle.None, Forever("old"));
        q.RunCoroutineWithDelay(old, Forever("new"), 1f);
        // At 0.9 seconds the delay of 1 second is still open, so the old routine must be alive.
        // The next 0.2 brings the clock to 1.1, past the switch.
        Run(0.9);
        Assert.True(old.IsRunning);
        Assert.DoesNotContain("new", _log);
        Run(0.2);
        Assert.False(old.IsRunning);
        Assert.Contains("new", _log);
    }

    [Fact]
    public void RunFunctionWithDelay_CallsAfterTheWait_AndToleratesNoFunction()
    {
        var q = new B_CR_CoroutineQueue(_runner);
        q.RunFunctionWithDelay(() => _log.Add("called"), 1f);
        // The empty function gets the same delay, so its turn falls within the second Run, where
        // it must neither throw nor add to the log.
        q.RunFunctionWithDelay(null, 1f);
        Run(0.9);
        Assert.Empty(_log);
        Run(0.2);
        Assert.Equal(["called"], _log);
    }

    [Fact]
    public void Waits_CountScaledGameTime()
    {
        var q = new B_CR_CoroutineQueue(_runner);
        q.RunFunctionWithDelay(() => _log.Add("called"), 0.5f);
        // At scale 0 the 3 seconds add no game time, so the whole 0.5 second wait is still left
        // when the scale returns to 1, and 0.6 seconds then suffice.
        Runtime.TimeScale = 0;
        Run(3);
        Assert.Empty(_log);
        Runtime.TimeScale = 1;
        Run(0.6);
        Assert.Equal(["called"], _log);
    }
}
