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
        // Made levels under autoplay run until their count is won (or --frames).
        var madeTarget = options.Autoplay && (options.Endless || options.Daily is not null) ? options.Levels ?? (options.Endless ? 5 : 1) : (int?)null;
        var frames = options.Frames ?? (replay is null && madeTarget is null ? DesktopOptions.DefaultHeadlessFrames : int.MaxValue);
        var frameSeconds = 1.0 / options.Fps;
        var autoplay = options.Autoplay ? AutoplayHost.Create(runtime, true) : null;
        var made = Base.B_LC_LevelManager.instance?.Made;
        var told = 0;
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
                if (madeTarget is { } target && autoplay is not null)
                {
                    for (; told < autoplay.Won.Count; told++)
                    {
                        Console.WriteLine($"level {autoplay.Won[told]} won");
                    }
                    if (told >= target || autoplay.Problem is not null || made?.Problem is not null)
                    {
                        break;
                    }
                    if (made?.Waiting == true)
                    {
                        // The next level is being made on the workers: leave them the cores.
                        Thread.Sleep(1);
                    }
                }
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
            if (made?.Problem is { } notMade)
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
}
