/*
 * Keeps timed continuations and posted callbacks in separate lists, and Run serves the timed ones
 * first. Each pass moves its work into a scratch list before invoking anything, so a callback may
 * schedule or post more without disturbing the loop. An exception goes to the runtime's Unhandled
 * and the remaining callbacks still run.
 */
namespace Junction.Engine;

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
        // Milliseconds become seconds on the wall clock: 500 scheduled at 2.0 is due at 2.5.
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
            // Walking backwards lets RemoveAt shift only entries already checked; it also collects
            // them in reverse, which the sort below puts right.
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
                // List.Sort is unstable, so equal due times fall back to the sequence number to
                // keep scheduling order.
                _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            }
            foreach (var e in _due)
            {
                // The entry has already left the queue, so skipping it drops the continuation for
                // good; one without an owner runs regardless.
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
                    _runtime.Unhandled(ex, "a delayed continuation failed");
                }
            }
            _due.Clear();
        }
        RunPosted();
    }

    internal void RunPosted()
    {
        // Callbacks posted during a batch form the next batch in this same call, whereas a delay
        // scheduled during Run waits for a later Run.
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
                    _runtime.Unhandled(ex, "an asynchronous method failed");
                }
            }
        }
    }

    private readonly record struct Entry(double Due, long Sequence, Component? Owner, Action Continuation);
}
