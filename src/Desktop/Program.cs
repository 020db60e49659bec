using Junction.Engine;
using Junction.Engine.Hosting;

namespace Junction.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    /// <summary>Runs the game; <c>--help</c> lists the options.</summary>
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Junction: {error}");
            Console.Error.WriteLine("Run 'Junction --help' for the options.");
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.WriteSoundsDir is { } soundsDir)
        {
            foreach (var file in Junction.Game.Sound.GameSounds.WriteAll(soundsDir))
            {
                Console.WriteLine(file);
            }
            return ExitCodes.Ok;
        }
        if (options.Headless)
        {
            GameRuntime runtime;
            try
            {
                runtime = CreateRuntime(options);
            }
            catch (SceneLoadException e)
            {
                Console.Error.WriteLine($"Junction: {e.Message}");
                return ExitCodes.Failed;
            }
            using (runtime)
            {
                return HeadlessHost.Run(runtime, options);
            }
        }

        var problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"Junction: cannot open a window: {problem}.");
            Console.Error.WriteLine("Run with --headless (no window), or on a virtual screen: xvfb-run -a Junction [options]");
            return ExitCodes.NoDisplay;
        }
        return WindowHost.Run(options, () => CreateRuntime(options));
    }

    /// <summary>Makes the runtime, tells it how it was launched and loads the scene.</summary>
    internal static GameRuntime CreateRuntime(DesktopOptions options)
    {
        var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = options.DataDir });
        runtime.SetService(new LaunchOptions
        {
            Scene = options.Scene,
            Autoplay = options.Autoplay,
            Headless = options.Headless,
            Frames = options.Frames,
        });
        if (options.LogInput)
        {
            runtime.Input.FingerDown += f => Console.WriteLine($"finger-down {f.Index} {f.ScreenPosition.X:0} {f.ScreenPosition.Y:0}");
        }
        try
        {
            SceneSource.Load(runtime, options.Scene);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }
}
