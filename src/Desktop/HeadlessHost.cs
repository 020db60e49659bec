using Junction.Engine;
using Junction.Game.Replay;

namespace Junction.Desktop;

/// <summary>Runs the game without a window: the manual clock, a fixed 1/60 s per frame, as fast as it goes.</summary>
internal static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Runs the frames; a signal in <paramref name="signals"/> ends the run as a normal quit.</summary>
    public static int Run(GameRuntime runtime, DesktopOptions options, QuitSignals signals)
    {
        var clock = new ManualClock();
        var frames = options.Frames ?? DesktopOptions.DefaultHeadlessFrames;
        var autoplay = options.Autoplay ? AutoplayHost.Create(runtime, true) : null;
        try
        {
            for (var i = 0; i < frames && runtime.IsRunning && !runtime.QuitRequested && !signals.Requested; i++)
            {
                var before = clock.Now;
                autoplay?.BeforeFrame();
                clock.Advance(FrameSeconds);
                runtime.Step(clock.Now - before);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Fail(e); // the autoplay driver failing ends the run as a failing callback does
        }
        runtime.Quit();
        if (runtime.Failure is { } failure)
        {
            return Program.Report(new SceneLoadException($"stopped: {failure.Message}", failure), options);
        }
        var saved = Program.AfterQuit(runtime, ExitCodes.Ok);
        Console.WriteLine($"Junction: ran {runtime.FrameCount} frames headless ({runtime.GameTime:0.00} s of game time)");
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
