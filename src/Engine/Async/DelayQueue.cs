namespace Junction.Engine;

/// <summary>The pending continuations of one runtime's waits, wall-clock and game-clock, run in due order.</summary>
/// <remarks>
/// Wall-clock waits run in the frame's delay stage. Game-clock waits run at their own game time, in order with
/// the frame's presses and fixed steps (<see cref="GameRuntime.Step"/> takes them), and while one runs
/// <see cref="GameRuntime.EventTime"/> is its due time, so what it starts counts from the moment the wait ended.
/// </remarks>
public sealed class DelayQueue
{
    private readonly GameRuntime _runtime;
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _gameEntries = [];
    private readonly List<Entry> _due = [];
    private readonly List<(SendOrPostCallback Callback, object? State)> _posted = [];
    private readonly List<(SendOrPostCallback Callback, object? State)> _postedRun = [];
    private long _sequence;

    internal DelayQueue(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of continuations waiting.</summary>
    public int Count => _entries.Count + _gameEntries.Count + _posted.Count;

    /// <summary>The due game time of the game-clock continuation running now; null when none runs.</summary>
    public double? RunningDue { get; private set; }

    /// <summary>The earliest due game time of the game-clock waits; null when none waits.</summary>
    internal double? NextGameDue
    {
        get
        {
            if (_gameEntries.Count == 0)
            {
                return null;
            }
            var best = _gameEntries[0].Due;
            for (var i = 1; i < _gameEntries.Count; i++)
            {
                best = Math.Min(best, _gameEntries[i].Due);
            }
            return best;
        }
    }

    internal void Schedule(int milliseconds, Component? owner, Action continuation)
    {
        // Milliseconds become seconds on the wall clock: 500 scheduled at 2.0 is due at 2.5.
        var due = _runtime.WallTime + (milliseconds / 1000.0);
        _entries.Add(new Entry(due, _sequence++, owner, continuation));
    }

    internal void ScheduleGame(int milliseconds, double? from, Component? owner, Action continuation)
    {
        var due = (from ?? _runtime.EventTime) + (milliseconds / 1000.0);
        _gameEntries.Add(new Entry(due, _sequence++, owner, continuation));
    }

    /// <summary>Runs the earliest game-clock continuation (the first scheduled among equals), as of its due time.</summary>
    internal void RunNextGame()
    {
        if (_gameEntries.Count == 0)
        {
            return;
        }
        var at = 0;
        for (var i = 1; i < _gameEntries.Count; i++)
        {
            var e = _gameEntries[i];
            var b = _gameEntries[at];
            if (e.Due < b.Due || (e.Due == b.Due && e.Sequence < b.Sequence))
            {
                at = i;
            }
        }
        var entry = _gameEntries[at];
        _gameEntries.RemoveAt(at);
        var outer = RunningDue;
        RunningDue = entry.Due;
        try
        {
            RunOne(entry);
        }
        finally
        {
            RunningDue = outer;
        }
    }

    /// <summary>Runs, in due order, the game-clock continuations due by <paramref name="until"/>, including any they schedule that fall due by then.</summary>
    internal void RunGameUntil(double until)
    {
        while (NextGameDue is { } due && due <= until + 1e-9)
        {
            RunNextGame();
        }
    }

    internal void Post(SendOrPostCallback callback, object? state) => _posted.Add((callback, state));

    /// <summary>Runs every wall-clock continuation whose time has come, earliest first, then anything posted to the main thread.</summary>
    /// <remarks>Game-clock waits due by the frame's game time that are still waiting (begun after the input stage) run first, each as of its due time.</remarks>
    internal void Run()
    {
        RunGameUntil(_runtime.GameTime);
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
                RunOne(e);
            }
            _due.Clear();
        }
        RunPosted();
    }

    private void RunOne(in Entry e)
    {
        if (e.Owner is { } o && (o.IsDestroyed || o.SceneObjectOrNull is null || o.SceneObject.IsDestroyed))
        {
            return;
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
