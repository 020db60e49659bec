using Junction.Engine;
using Junction.Game.Replay;

namespace Junction.Desktop;

/// <summary>Runs the game without a window: the headless host loop, fixed frames (1/60 s unless <c>--fps</c> says otherwise), as fast as it goes.</summary>
internal static class HeadlessHost
{
    /// <summary>Seconds of a frame of autoplay: the level checker's.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Runs the frames; a signal in <paramref name="signals"/> ends the run as a normal quit.</summary>
    public static int Run(GameRuntime runtime, DesktopOptions options, QuitSignals signals)
    {
        var presses = runtime.TryService<PressHost>();
        var replay = presses?.Replay;
        var loop = new ClockLoop(runtime, 1.0 / options.Fps)
        {
            // A replay runs until it is over; --frames still bounds it.
            // Made levels under autoplay run until their count is won (or --frames).
            FrameLimit = options.Frames ?? (replay is null && MadeTarget(options) is null ? DesktopOptions.DefaultHeadlessFrames : null),
        };
        loop.Listen(signals);
        if (presses is not null)
        {
            loop.Listen(presses);
        }
        var autoplay = options.Autoplay ? AutoplayHost.Create(runtime, true) : null;
        if (autoplay is not null)
        {
            loop.Listen(autoplay);
            if (MadeTarget(options) is { } target && Base.B_LC_LevelManager.instance?.Made is { } made)
            {
                loop.Listen(new MadeLevelsListener(autoplay, made, target));
            }
        }
        if (replay is not null)
        {
            loop.Listen(replay);
        }
        loop.Run();
        runtime.Quit();
        presses?.Dispose();
        if (runtime.Failure is { } failure)
        {
            return Program.Report($"stopped: {failure.Message}", failure, options);
        }
        var saved = Program.AfterQuit(runtime, ExitCodes.Ok);
        Console.WriteLine($"Junction: ran {runtime.FrameCount} frames headless ({runtime.GameTime:0.00} s of game time)");
        if (presses is not null && !presses.ReportUnplayed())
        {
            return ExitCodes.Failed;
        }
        if (autoplay is not null)
        {
            Console.WriteLine($"Junction: autoplay won {autoplay.Won.Count} levels: {string.Join(" ", autoplay.Won)}");
            if (Base.B_LC_LevelManager.instance?.Made?.Problem is { } notMade)
            {
                Console.Error.WriteLine($"Junction: the made levels stopped: {notMade}");
                return ExitCodes.Failed;
            }
            if (autoplay.Problem is { } problem)
            {
                Console.Error.WriteLine($"Junction: autoplay stopped: {problem}");
                return ExitCodes.Failed;
            }
        }
        return saved;
    }

    // Levels an autoplay of made levels wins before the run ends: --levels, else 5 of a run or the day's one.
    private static int? MadeTarget(DesktopOptions options) =>
        options.Autoplay && (options.Endless || options.Daily is not null) ? options.Levels ?? (options.Endless ? 5 : 1) : null;

    /// <summary>Tells each made level autoplay wins (<c>level NAME won</c>) and ends the run at the count, or when a level cannot be made.</summary>
    /// <remarks>While the next level is being made the loop yields a millisecond a frame, leaving the cores to the makers.</remarks>
    private sealed class MadeLevelsListener(Autoplay autoplay, Base.MadeRun made, int target) : IHostListener
    {
        private int _told;

        public bool Finished(HostLoop loop) => _told >= target || autoplay.Problem is not null || made.Problem is not null;

        public void AfterFrame(HostLoop loop)
        {
            for (; _told < autoplay.Won.Count; _told++)
            {
                Console.WriteLine($"level {autoplay.Won[_told]} won");
            }
            if (made.Waiting)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>The headless loop stepping by the differences of a manual clock advanced a frame at a time.</summary>
    /// <remarks>
    /// The difference of two readings is not always the frame to the last bit; this host has always stepped by
    /// it, so recorded runs replayed here keep their outcomes exactly.
    /// </remarks>
    private sealed class ClockLoop(GameRuntime runtime, double frameSeconds) : HeadlessLoop(runtime, frameSeconds)
    {
        private readonly ManualClock _clock = new();

        protected override double ElapsedSeconds()
        {
            var before = _clock.Now;
            _clock.Advance(FrameSeconds);
            return _clock.Now - before;
        }
    }
}
