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
            FrameLimit = options.Frames ?? (replay is null ? DesktopOptions.DefaultHeadlessFrames : null),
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
            if (autoplay.Problem is { } problem)
            {
                Console.Error.WriteLine($"Junction: autoplay stopped: {problem}");
                return ExitCodes.Failed;
            }
        }
        return saved;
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
