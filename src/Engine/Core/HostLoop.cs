namespace Junction.Engine;

/// <summary>The frame loop every host runs: events, step, audio, draw, present, pacing, each one call, each timed.</summary>
/// <remarks>
/// <para>
/// One loop serves the window and headless play alike; a host overrides only the stages it has (a window
/// pumps its events, draws, swaps and paces; a headless host has none of them) and its clock
/// (<see cref="ElapsedSeconds"/>). What is not a stage of its own (autoplay, a replay, screenshots, the
/// frame-times overlay, a report of the first frame) hooks in as an <see cref="IHostListener"/> rather than
/// as a branch of the loop.
/// </para>
/// <para>
/// The loop runs on the thread that steps the runtime. A frame's stage times land in <see cref="Times"/>,
/// so a host's frame and the runtime's stages inside its step read from the same kind of table. A run ends
/// before a frame when the runtime stops or quits, <see cref="Stop"/> was called, a listener is
/// <see cref="IHostListener.Finished"/>, or <see cref="FrameLimit"/> frames have run; the last frame of a
/// limit ends at its present, unpaced.
/// </para>
/// </remarks>
public abstract class HostLoop
{
    private readonly List<IHostListener> _listeners = [];
    private bool _stopped;

    /// <summary>A loop that steps <paramref name="runtime"/>.</summary>
    protected HostLoop(GameRuntime runtime)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Times.Begin();
    }

    /// <summary>The runtime the loop steps.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>How long each stage of the last frame took.</summary>
    public StageTimes<HostStage> Times { get; } = new();

    /// <summary>Frames begun so far; during a frame, the number of that frame (the first is 1).</summary>
    public long Frame { get; private set; }

    /// <summary>How many frames a run may have; null for no limit.</summary>
    public long? FrameLimit { get; set; }

    /// <summary>Seconds of wall time the coming step is expected to cover, for what goes in before it (a replay's presses).</summary>
    /// <remarks>A guess where the clock is real: a press not due in the frame waits in the queue for its own time.</remarks>
    public abstract double ComingFrameSeconds { get; }

    /// <summary>Whether another frame is to run.</summary>
    public bool Continues
    {
        get
        {
            if (_stopped || !Runtime.IsRunning || Runtime.QuitRequested || Frame >= FrameLimit || StopRequested)
            {
                return false;
            }
            for (var i = 0; i < _listeners.Count; i++)
            {
                if (_listeners[i].Finished(this))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Whether the host's own reasons end the run (a window closed, a signal).</summary>
    protected virtual bool StopRequested => false;

    /// <summary>Adds <paramref name="listener"/> to the frames from the next one on.</summary>
    public void Listen(IHostListener listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Ends the run before the next frame.</summary>
    public void Stop() => _stopped = true;

    /// <summary>Runs frames until the run ends; a failure of the host's stages or listeners stops the runtime as a failing callback does.</summary>
    /// <remarks>Leaves the runtime as the last frame left it: the host quits it (its quit callbacks save) and reports.</remarks>
    public void Run()
    {
        try
        {
            Starting();
            Times.Begin();
            while (Continues)
            {
                RunFrame();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Runtime.Fail(e);
        }
    }

    /// <summary>Runs one frame, whether or not the run <see cref="Continues"/>; what fails in it is thrown.</summary>
    public void RunFrame()
    {
        Frame++;
        PollEvents();
        Times.End(HostStage.Events);
        Step();
        Times.End(HostStage.Step);
        MixAudio();
        Times.End(HostStage.Audio);
        Draw();
        Notify(static (l, loop) => l.AfterDraw(loop));
        Times.End(HostStage.Draw);
        Present();
        Notify(static (l, loop) => l.AfterPresent(loop));
        Times.End(HostStage.Present);
        if (Frame >= FrameLimit)
        {
            return;
        }
        Pace();
        Times.End(HostStage.Pacing);
        Notify(static (l, loop) => l.AfterFrame(loop));
    }

    /// <summary>Before the first frame of <see cref="Run"/>, inside its guard (a window paints its pictures).</summary>
    protected virtual void Starting()
    {
    }

    /// <summary>Handles what came in since the last frame (a window's events).</summary>
    protected virtual void PollEvents()
    {
    }

    /// <summary>Seconds of wall time the coming step covers: the host's clock, read once a frame just before the step.</summary>
    protected abstract double ElapsedSeconds();

    /// <summary>After the runtime's step, still in the step's stage (a window notes the step's end on its clock).</summary>
    protected virtual void AfterStep()
    {
    }

    /// <summary>Tops up the sound device.</summary>
    protected virtual void MixAudio()
    {
    }

    /// <summary>Draws the frame.</summary>
    protected virtual void Draw()
    {
    }

    /// <summary>Hands the drawn frame to the display.</summary>
    protected virtual void Present()
    {
    }

    /// <summary>Waits, where the host must, before the next frame begins.</summary>
    protected virtual void Pace()
    {
    }

    private void Step()
    {
        var seconds = ElapsedSeconds();
        Notify(static (l, loop) => l.BeforeStep(loop));
        Runtime.Step(seconds);
        AfterStep();
    }

    private void Notify(Action<IHostListener, HostLoop> call)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            call(_listeners[i], this);
        }
    }
}
