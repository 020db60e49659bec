namespace Junction.Engine;

/// <summary>Steps the routines of one runtime; each routine is owned by a component and ends with it.</summary>
/// <remarks>Main thread only. Slots are reused; a handle's generation tells a stale handle from a live one.</remarks>
public sealed class RoutineScheduler
{
    private readonly GameRuntime _runtime;
    private readonly List<Routine> _slots = [];
    private readonly Stack<int> _free = new();
    private readonly List<int> _alive = [];
    private readonly List<int> _snapshot = [];
    private long _fixedStepCount;
    private bool _holes;

    internal RoutineScheduler(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of routines running.</summary>
    public int Count { get; private set; }

    /// <summary>Starts <paramref name="body"/> owned by <paramref name="owner"/> and runs its first step at once.</summary>
    /// <exception cref="InvalidOperationException">The owner is not active and enabled.</exception>
    public RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"cannot start a routine on {owner}: it is not active and enabled");
        }
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(new Routine());
        }
        var r = _slots[slot];
        r.Generation++;
        if (r.Generation == 0)
        {
            r.Generation = 1;
        }
        r.Owner = owner;
        r.Body = body;
        r.Alive = true;
        r.Waiters.Clear();
        _alive.Add(slot);
        Count++;
        var handle = new RoutineHandle(slot, r.Generation);
        Advance(slot);
        return handle;
    }

    /// <summary>Whether the routine of <paramref name="handle"/> is still running.</summary>
    public bool IsRunning(RoutineHandle handle) =>
        !handle.IsEmpty && handle.Slot < _slots.Count && _slots[handle.Slot].Alive && _slots[handle.Slot].Generation == handle.Generation;

    /// <summary>Stops the routine of <paramref name="handle"/>, disposing it so its finally blocks run; stale handles are ignored.</summary>
    public void Stop(RoutineHandle handle)
    {
        if (IsRunning(handle))
        {
            End(handle.Slot);
        }
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAllOf(Component owner)
    {
        for (var i = 0; i < _alive.Count; i++)
        {
            var slot = _alive[i];
            if (slot >= 0 && _slots[slot].Alive && _slots[slot].Owner == owner)
            {
                End(slot);
            }
        }
    }

    internal void BeginFixedStep() => _fixedStepCount++;

    /// <summary>Resumes routines waiting for a fixed step that began after their wait.</summary>
    internal void RunFixedStep() => RunStage(WaitKind.FixedStep);

    /// <summary>Resumes routines waiting for a frame, for seconds, or for a routine that has ended.</summary>
    internal void RunFrame() => RunStage(WaitKind.NextFrame);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame() => RunStage(WaitKind.EndOfFrame);

    private void RunStage(WaitKind stage)
    {
        _snapshot.Clear();
        foreach (var slot in _alive)
        {
            if (slot >= 0 && IsDue(_slots[slot], stage))
            {
                _snapshot.Add(slot);
            }
        }
        foreach (var slot in _snapshot)
        {
            var r = _slots[slot];
            if (r.Alive && IsDue(r, stage))
            {
                Advance(slot);
            }
        }
        Compact();
    }

    private bool IsDue(Routine r, WaitKind stage)
    {
        if (!r.Alive)
        {
            return false;
        }
        var w = r.Current;
        switch (stage)
        {
            case WaitKind.FixedStep:
                return w.Kind == WaitKind.FixedStep && r.FixedTag < _fixedStepCount;
            case WaitKind.EndOfFrame:
                return w.Kind == WaitKind.EndOfFrame && r.FrameTag <= _runtime.FrameCount;
            default:
                return w.Kind switch
                {
                    WaitKind.NextFrame => r.FrameTag < _runtime.FrameCount,
                    WaitKind.Seconds => r.FrameTag < _runtime.FrameCount && _runtime.GameTime - r.StartTime >= w.Duration,
                    WaitKind.Routine => !IsRunning(w.Target),
                    _ => false,
                };
        }
    }

    private void Advance(int slot)
    {
        var r = _slots[slot];
        var generation = r.Generation;
        while (true)
        {
            bool more;
            try
            {
                more = r.Body!.MoveNext();
            }
            catch (Exception e)
            {
                _runtime.Unhandled(e, $"routine of {r.Owner} failed");
                if (r.Alive && r.Generation == generation)
                {
                    End(slot);
                }
                return;
            }
            if (!r.Alive || r.Generation != generation)
            {
                return; // stopped from inside its own step
            }
            if (!more)
            {
                End(slot);
                return;
            }
            var w = r.Body.Current;
            r.Current = w;
            r.FrameTag = _runtime.FrameCount;
            r.FixedTag = _fixedStepCount;
            r.StartTime = double.IsNaN(w.From) ? _runtime.GameTime : Math.Min(w.From, _runtime.GameTime);
            if (w.Kind == WaitKind.Routine)
            {
                if (!IsRunning(w.Target))
                {
                    continue;
                }
                _slots[w.Target.Slot].Waiters.Add(new RoutineHandle(slot, generation));
            }
            return;
        }
    }

    private void End(int slot)
    {
        var r = _slots[slot];
        r.Alive = false;
        var body = r.Body;
        r.Body = null;
        r.Owner = null;
        Count--;
        var idx = _alive.IndexOf(slot);
        if (idx >= 0)
        {
            _alive[idx] = -1;
            _holes = true;
        }
        _free.Push(slot);
        try
        {
            body?.Dispose();
        }
        catch (Exception e)
        {
            _runtime.Unhandled(e, "routine cleanup failed");
        }
        if (r.Waiters.Count == 0)
        {
            return;
        }
        var waiters = r.Waiters.ToArray();
        r.Waiters.Clear();
        foreach (var w in waiters)
        {
            if (IsRunning(w) && _slots[w.Slot].Current.Kind == WaitKind.Routine)
            {
                Advance(w.Slot);
            }
        }
    }

    private void Compact()
    {
        // Only a routine that ended leaves a hole; most stages end none.
        if (!_holes)
        {
            return;
        }
        _holes = false;
        _alive.RemoveAll(static s => s < 0);
    }

    private sealed class Routine
    {
        public int Generation;
        public bool Alive;
        public Component? Owner;
        public IEnumerator<Wait>? Body;
        public Wait Current;
        public long FrameTag;
        public long FixedTag;
        public double StartTime;
        public readonly List<RoutineHandle> Waiters = [];
    }
}
