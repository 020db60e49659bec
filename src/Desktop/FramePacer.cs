namespace Junction.Desktop;

/// <summary>Keeps the window from presenting more frames than the display shows, judged by the measured time between presented frames.</summary>
/// <remarks>
/// Two modes. Held: the swap (vsync) or the frame's own work already keeps presents at least one display
/// period apart, so nothing is added and a working vsync sees no change. Pacing: presents came faster
/// than the display over a window of frames (no vsync, an offscreen or hidden window, a slow swap that
/// is not a vsync wait), so the loop waits out the rest of each period on a fixed grid of frame starts,
/// which keeps the mean rate at the display's however long each wait oversleeps. Pacing ends when a
/// frame, from its start to its present, fills the period by itself. All times are nanoseconds of one
/// monotonic clock.
/// </remarks>
internal sealed class FramePacer
{
    /// <summary>The rate assumed when the display does not tell its own.</summary>
    public const double UnknownRefreshRate = 60;

    /// <summary>Frames looked at before the mode may change.</summary>
    public const int Window = 30;

    // Presents this close to the period count as held by the display: vblank-aligned intervals average
    // the period exactly, so a working vsync never falls below it.
    private const double Tolerance = 0.98;

    private ulong _lastPresent;
    private ulong _nextStart;
    private ulong _sum;
    private int _count;

    /// <summary>Makes a pacer for a display of <paramref name="refreshRate"/> frames a second (0 or less: unknown).</summary>
    public FramePacer(double refreshRate = 0) => RefreshRate = refreshRate;

    /// <summary>The display's frames a second; set 0 or less when unknown (then <see cref="UnknownRefreshRate"/>).</summary>
    public double RefreshRate
    {
        get;
        set
        {
            field = value > 0 && double.IsFinite(value) ? value : UnknownRefreshRate;
            PeriodNanoseconds = (ulong)Math.Round(1e9 / field);
        }
    }

    /// <summary>One display period.</summary>
    public ulong PeriodNanoseconds { get; private set; }

    /// <summary>True while the loop holds frames back itself.</summary>
    public bool Pacing { get; private set; }

    /// <summary>Takes a frame that began at <paramref name="frameStart"/> and was presented at <paramref name="presented"/>; returns how long to wait before the next frame begins.</summary>
    public ulong AfterPresent(ulong frameStart, ulong presented)
    {
        var first = _lastPresent == 0;
        var sincePresent = first ? PeriodNanoseconds : presented - _lastPresent;
        _lastPresent = presented;
        if (!Pacing)
        {
            if (first || !Judge(sincePresent))
            {
                return 0;
            }
            Pacing = true;
            _nextStart = frameStart;
        }
        else if (Judge(presented - frameStart))
        {
            // The frame alone filled the period: the display or the work holds the rate now.
            Pacing = false;
            return 0;
        }
        _nextStart += PeriodNanoseconds;
        if (_nextStart <= presented)
        {
            // Behind the grid (a slow frame): start at once and judge the grid from here.
            _nextStart = presented;
            return 0;
        }
        return _nextStart - presented;
    }

    /// <summary>Adds one interval to the window; when the window is full, says whether the mode should change and starts a new window.</summary>
    /// <remarks>Held: change when presents came faster than the display. Pacing: change when frames fill the period by themselves.</remarks>
    private bool Judge(ulong interval)
    {
        _sum += interval;
        if (++_count < Window)
        {
            return false;
        }
        var mean = _sum / (double)_count;
        _sum = 0;
        _count = 0;
        var fast = mean < PeriodNanoseconds * Tolerance;
        return Pacing ? !fast : fast;
    }
}
