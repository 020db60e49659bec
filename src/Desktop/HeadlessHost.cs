using Junction.Engine;
using Junction.Game.Replay;

namespace Junction.Desktop;

/// <summary>Runs the game without a window: the manual clock, fixed frames (1/60 s unless <c>--fps</c> says otherwise), as fast as it goes.</summary>
internal static class HeadlessHost
{
    /// <summary>Seconds of a frame of autoplay: the level checker's.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Runs the frames; a signal in <paramref name="signals"/> ends the run as a normal quit.</summary>
    public static int Run(GameRuntime runtime, DesktopOptions options, QuitSignals signals)
    {
        var clock = new ManualClock();
        var presses = runtime.TryService<PressHost>();
        var replay = presses?.Replay;
        // A replay runs until it is over; --frames still bounds it.
        var frames = options.Frames ?? (replay is null ? DesktopOptions.DefaultHeadlessFrames : int.MaxValue);
        var frameSeconds = 1.0 / options.Fps;
        var autoplay = options.Autoplay ? AutoplayHost.Create(runtime, true) : null;
        try
        {
            for (var i = 0; i < frames && runtime.IsRunning && !runtime.QuitRequested && !signals.Requested; i++)
            {
                if (presses is not null && presses.ReplayFinished(runtime))
                {
                    break;
                }
                var before = clock.Now;
                autoplay?.BeforeFrame();
                replay?.BeforeFrame(frameSeconds);
                clock.Advance(frameSeconds);
                runtime.Step(clock.Now - before);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Fail(e); // the autoplay driver failing ends the run as a failing callback does
        }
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
}
