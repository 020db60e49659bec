namespace Junction.Engine;

public sealed partial class GameRuntime
{
    /// <summary>How long each stage of the last frame took.</summary>
    public FrameTimes Times { get; } = new();

    /// <summary>Runs one frame of <paramref name="wallSeconds"/> of wall time.</summary>
    /// <remarks>
    /// Each stage is one call, timed into <see cref="Times"/> (see <see cref="FrameStage"/> for what each does).
    /// The host draws between the last stage and the next frame.
    /// </remarks>
    public void Step(double wallSeconds)
    {
        if (!IsRunning)
        {
            return;
        }
        using var scope = EnterContext();
        Times.Begin();
        Input.BeginFrame(WallTime, GameTime);
        AdvanceClocks(wallSeconds);
        Times.End(FrameStage.Clocks);
        RunFixedSteps(); // each fixed step's stages timed inside
        RunTimedEvents(GameTime);
        Times.End(FrameStage.Input);
        RunStartAndUpdate();
        Times.End(FrameStage.Update);
        TweenRunner.Update();
        Times.End(FrameStage.Tweens);
        Routines.RunFrame();
        Times.End(FrameStage.Routines);
        Delays.Run();
        Times.End(FrameStage.Delays);
        RunLate();
        Times.End(FrameStage.Late);
        Routines.RunEndOfFrame();
        Times.End(FrameStage.EndOfFrame);
        DestroyPending();
        Times.End(FrameStage.Destroy);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of wall time have passed.</summary>
    public void Run(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        var frames = (int)Math.Ceiling((seconds / frameSeconds) - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>The game time the physics world has reached: that of the last fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>The game time of what is being handled: a press's own time while it is dispatched, the fixed step's time during a fixed step and its contacts, else the frame's game time.</summary>
    /// <remarks>Work begun now (a lane started, a level loaded, a crash reported) counts from here, so its outcome does not depend on the frame rate.</remarks>
    /// <remarks>A game-clock wait that ends counts as of its due time, like a press.</remarks>
    public double EventTime => Input.PressTime ?? Delays.RunningDue ?? (_inFixedPhase ? FixedTime : GameTime);

    private bool _inFixedPhase;

    /// <summary>The fewest fixed steps one frame may run before it drops the rest of its backlog.</summary>
    /// <remarks>
    /// A frame runs as many as its game time needs, up to <see cref="GameRuntimeOptions.MaxDeltaTime"/> worth (17 of the
    /// default 0.02 s for a third of a second): a dropped step would let two cars pass through each other unseen, so
    /// outcomes at a few frames a second would differ from those at sixty. Only a faster time scale can drop steps.
    /// </remarks>
    public const int MaxFixedStepsPerFrame = 8;

    private void AdvanceClocks(double wallSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wallSeconds);
        FrameCount++;
        WallTime += wallSeconds;
        UnscaledDeltaTime = (float)wallSeconds;
        // Paused: no game time, so no traffic, tweens, routine waits or physics steps.
        var game = IsPaused ? 0 : Math.Min(wallSeconds, Options.MaxDeltaTime) * TimeScale;
        FrameDeltaTime = (float)game;
        GameTime += game;
        _fixedAccumulator += game;
    }

    // Enough steps for the longest frame the clock lets through (a slower time scale needs no more).
    private int MaxFixedSteps => (int)Math.Ceiling((Options.MaxDeltaTime / Options.FixedDeltaTime) - 1e-6) + 1;

    private void RunFixedSteps()
    {
        var dt = Options.FixedDeltaTime;
        var steps = 0;
        var max = Math.Max(MaxFixedStepsPerFrame, MaxFixedSteps);
        while (_fixedAccumulator >= dt - 1e-9 && steps < max)
        {
            _fixedAccumulator -= dt;
            steps++;
            FixedTime = GameTime - _fixedAccumulator;
            // Presses and game-clock waits up to this step's time are in the world before it, whatever the frame rate.
            RunTimedEvents(FixedTime);
            Times.Add(FrameStage.FixedInput);
            InFixedStep = true;
            _inFixedPhase = true;
            MergeLoop();
            Routines.BeginFixedStep();
            RunFixedUpdate();
            Times.Add(FrameStage.FixedUpdate);
            Routines.RunFixedStep();
            Times.Add(FrameStage.FixedRoutines);
            TweenRunner.UpdateWorldMoves(FixedTime);
            Times.Add(FrameStage.WorldMoves);
            Physics.Step(dt);
            InFixedStep = false;
            Times.Add(FrameStage.Physics);
            Physics.DispatchContacts();
            _inFixedPhase = false;
            Times.Add(FrameStage.Contacts);
        }
        if (steps == max && _fixedAccumulator >= dt - 1e-9)
        {
            _fixedAccumulator = 0; // a frame too long to catch up: drop the backlog
            FixedTime = GameTime;
        }
    }

    /// <summary>Takes the presses and game-clock waits made up to the game time <paramref name="until"/>, in time order (a wait that ends with a press first).</summary>
    private void RunTimedEvents(double until)
    {
        while (Delays.NextGameDue is { } due && due <= until + 1e-9)
        {
            if (Input.NextTime is { } press && press < due - 1e-9)
            {
                Input.DispatchNext();
            }
            else
            {
                Delays.RunNextGame();
            }
        }
        Input.Dispatch(until);
    }

    private void RunFixedUpdate()
    {
        for (var i = 0; i < _fixedLoop.Count; i++)
        {
            var c = _fixedLoop[i];
            if (c.InLoop && c.Started)
            {
                Call(c, CallFixed);
            }
        }
    }

    private void RunStartAndUpdate()
    {
        MergeLoop();
        // Only when something may wait for its first frame; set again by an enable during this pass.
        if (_startPending)
        {
            _startPending = false;
            for (var i = 0; i < _loop.Count; i++)
            {
                var c = _loop[i];
                if (c.InLoop && !c.Started)
                {
                    c.Started = true;
                    if (c.Info.HasStart)
                    {
                        Call(c, CallStart);
                    }
                }
            }
        }
        for (var i = 0; i < _updateLoop.Count; i++)
        {
            var c = _updateLoop[i];
            if (c.InLoop && c.Started)
            {
                Call(c, CallUpdate);
            }
        }
    }

    private void RunLate()
    {
        for (var i = 0; i < _lateLoop.Count; i++)
        {
            var c = _lateLoop[i];
            if (c.InLoop && c.Started)
            {
                Call(c, CallLate);
            }
        }
    }

    /// <summary>Adds components enabled since the last merge, in execution order, and drops disabled ones; then refreshes the per-callback lists.</summary>
    private void MergeLoop()
    {
        if (!_loopDirty && _loopAdds.Count == 0)
        {
            return;
        }
        CompactAndInsert();
        // Each list is the loop filtered by one callback, so its order is the loop's.
        _updateLoop.Clear();
        _lateLoop.Clear();
        _fixedLoop.Clear();
        for (var i = 0; i < _loop.Count; i++)
        {
            var c = _loop[i];
            if (c.Info.HasUpdate)
            {
                _updateLoop.Add(c);
            }
            if (c.Info.HasLateUpdate)
            {
                _lateLoop.Add(c);
            }
            if (c.Info.HasFixedUpdate)
            {
                _fixedLoop.Add(c);
            }
        }
    }

    private void CompactAndInsert()
    {
        if (_loopDirty)
        {
            var w = 0;
            for (var i = 0; i < _loop.Count; i++)
            {
                var c = _loop[i];
                if (c.InLoop)
                {
                    _loop[w++] = c;
                }
                else
                {
                    c.InLoopList = false;
                }
            }
            _loop.RemoveRange(w, _loop.Count - w);
            _loopDirty = false;
        }
        if (_loopAdds.Count == 0)
        {
            return;
        }
        foreach (var c in _loopAdds)
        {
            if (!c.InLoop)
            {
                c.InLoopList = false;
                continue;
            }
            // Insert after the last component of the same or lower order: stable by order.
            var at = _loop.Count;
            while (at > 0 && _loop[at - 1].Info.Order > c.Info.Order)
            {
                at--;
            }
            _loop.Insert(at, c);
        }
        _loopAdds.Clear();
        _startPending = true;
    }

    private void DestroyPending()
    {
        // Objects destroyed by destruction callbacks are handled in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (!obj.IsDestroyed)
            {
                DestroyNow(obj);
            }
        }
        _destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject obj)
    {
        var wasActive = obj.ActiveInHierarchy;
        var all = new List<Component>();
        CollectAll(obj, all);
        if (wasActive)
        {
            foreach (var c in all)
            {
                if (c.IsActiveAndEnabled && c.Awoken)
                {
                    DeactivateComponent(c);
                }
            }
        }
        foreach (var c in all)
        {
            Routines.StopAllOf(c);
            if (c.Awoken && c.Info.HasOnDestroy)
            {
                Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }
            c.IsDestroyed = true;
            c.InLoop = false;
        }
        _loopDirty = true;
        MarkDestroyed(obj);
        obj.Transform.DetachFromParentForDestroy();
        _roots.Remove(obj);
        SceneChanged();
    }

    private static void CollectAll(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        foreach (var c in obj.Transform.Children)
        {
            CollectAll(c.SceneObject, into);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.IsDestroyPending = true;
        foreach (var c in obj.Transform.Children)
        {
            MarkDestroyed(c.SceneObject);
        }
    }

    private static readonly Action<Component> CallStart = static c => c.Start();
    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallFixed = static c => c.FixedUpdate();
    private static readonly Action<Component> CallLate = static c => c.LateUpdate();

    private void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Unhandled(e, $"callback of {c} failed");
        }
    }
}
