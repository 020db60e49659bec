using System.Runtime.CompilerServices;

namespace Junction.Engine;

/// <summary>Waits of wall-clock time that resume on the main thread, inside the runtime's delay stage.</summary>
/// <remarks>
/// <c>await Delay.Milliseconds(500, this)</c>: a delay of zero or less completes at once, without a
/// frame passing. When an owner is given and has been destroyed by the time the delay ends, the
/// awaiting method does not resume. Delays count wall time and ignore the time scale.
/// </remarks>
public static class Delay
{
    /// <summary>A wait of <paramref name="milliseconds"/> of wall-clock time.</summary>
    /// <param name="milliseconds">The wait; zero or less completes at once.</param>
    /// <param name="owner">Optional owner; if it is destroyed meanwhile, the rest of the method is skipped.</param>
    public static DelayAwaitable Milliseconds(int milliseconds, Component? owner = null) => new(milliseconds, owner);
}

/// <summary>The awaitable of <see cref="Delay.Milliseconds"/>.</summary>
public readonly struct DelayAwaitable(int milliseconds, Component? owner)
{
    /// <summary>Gets the awaiter.</summary>
    public DelayAwaiter GetAwaiter() => new(milliseconds, owner);
}

/// <summary>The awaiter of a wall-clock delay.</summary>
public readonly struct DelayAwaiter(int milliseconds, Component? owner) : ICriticalNotifyCompletion
{
    /// <summary>True for delays of zero or less.</summary>
    public bool IsCompleted => milliseconds <= 0;

    /// <summary>Nothing to return.</summary>
    public void GetResult() { }

    /// <inheritdoc />
    public void OnCompleted(Action continuation) => GameRuntime.Require().Delays.Schedule(milliseconds, owner, continuation);

    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
}

/// <summary>The pending wall-clock continuations of one runtime, run in due order.</summary>
public sealed class DelayQueue
{
    private readonly GameRuntime _runtime;
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private readonly List<(SendOrPostCallback Callback, object? State)> _posted = [];
    private readonly List<(SendOrPostCallback Callback, object? State)> _postedRun = [];
    private long _sequence;

    internal DelayQueue(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of continuations waiting.</summary>
    public int Count => _entries.Count + _posted.Count;

    internal void Schedule(int milliseconds, Component? owner, Action continuation)
    {
        var due = _runtime.WallTime + (milliseconds / 1000.0);
        _entries.Add(new Entry(due, _sequence++, owner, continuation));
    }

    internal void Post(SendOrPostCallback callback, object? state) => _posted.Add((callback, state));

    /// <summary>Runs every continuation whose time has come, earliest first, then anything posted to the main thread.</summary>
    internal void Run()
    {
        if (_entries.Count > 0)
        {
            _due.Clear();
            var now = _runtime.WallTime;
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                if (_entries[i].Due <= now + 1e-9)
                {
                    _due.Add(_entries[i]);
                    _entries.RemoveAt(i);
                }
            }
            if (_due.Count > 1)
            {
                _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            }
            foreach (var e in _due)
            {
                if (e.Owner is { } o && (o.IsDestroyed || o.SceneObjectOrNull is null || o.SceneObject.IsDestroyed))
                {
                    continue;
                }
                try
                {
                    e.Continuation();
                }
                catch (Exception ex)
                {
                    _runtime.Log.Exception(ex, "a delayed continuation failed");
                }
            }
            _due.Clear();
        }
        RunPosted();
    }

    internal void RunPosted()
    {
        while (_posted.Count > 0)
        {
            _postedRun.Clear();
            _postedRun.AddRange(_posted);
            _posted.Clear();
            foreach (var (cb, state) in _postedRun)
            {
                try
                {
                    cb(state);
                }
                catch (Exception ex)
                {
                    _runtime.Log.Exception(ex, "an asynchronous method failed");
                }
            }
        }
    }

    private readonly record struct Entry(double Due, long Sequence, Component? Owner, Action Continuation);
}

/// <summary>The main thread's synchronization context: posts run in the runtime's delay stage, failures are logged.</summary>
internal sealed class MainThreadContext(GameRuntime runtime) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => runtime.Delays.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;
}
