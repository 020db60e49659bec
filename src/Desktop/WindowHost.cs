using Junction.Desktop.Input;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Game.Session;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>Runs the game in a window: the real clock, raylib drawing and input.</summary>
internal sealed class WindowHost
{
    public const int Width = 540;
    public const int Height = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const string Title = "Junction";

    /// <summary>Opens the window and builds the scene with <paramref name="load"/>; returns the exit code.</summary>
    public static int Run(DesktopOptions options, Func<GameRuntime> load)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Junction: the window could not be opened (no OpenGL context). Run with --headless, or under a virtual screen: xvfb-run -a Junction");
            return ExitCodes.NoDisplay;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);

        var fonts = Fonts.Load();
        try
        {
            GameRuntime runtime;
            try
            {
                runtime = load();
            }
            catch (SceneLoadException e)
            {
                Console.Error.WriteLine($"Junction: {e.Message}");
                return ExitCodes.Failed;
            }
            runtime.SetService(fonts);
            using (runtime)
            {
                return Loop(runtime, options, fonts);
            }
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameRuntime runtime, DesktopOptions options, Fonts fonts)
    {
        var renderer = new SceneRenderer(fonts);
        var input = new DesktopInput();
        var clock = new RealClock();
        var last = clock.Now;
        var paused = false;
        var focusSeen = false;
        long frame = 0;
        var code = ExitCodes.Ok;
        var autoplay = AutoplayHost.Create(runtime, options.Autoplay);

        while (runtime.IsRunning && !runtime.QuitRequested && !Raylib.WindowShouldClose())
        {
            var now = clock.Now;
            var wallSeconds = now - last;
            last = now;

            // Under a virtual screen without a window manager the window may never get focus; only a
            // focus that was had and then lost counts as a pause.
            var focused = Raylib.IsWindowFocused();
            focusSeen |= focused;
            var nowPaused = Raylib.IsWindowMinimized() || (focusSeen && !focused);
            if (nowPaused != paused)
            {
                paused = nowPaused;
                runtime.Pause(paused);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            if (Raylib.IsKeyPressed(KeyboardKey.M))
            {
                Junction.Game.Sound.GameSounds.ToggleMute(runtime);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.H) && autoplay is not null)
            {
                // A hint: the level from a restart, played by its solution.
                autoplay.Hint();
            }

            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            runtime.ScreenSize = (width, height);
            input.Poll(runtime.Input, width, height);
            autoplay?.BeforeFrame();
            // Autoplay of every level keeps exact 1/60 s frames, as the checker; a hint plays in game time.
            runtime.Step(autoplay is { Mode: AutoplayMode.All } ? HeadlessHost.FrameSeconds : wallSeconds);

            frame++;
            var lastFrame = options.Frames is { } n && frame >= n;
            var shotFrame = options.ScreenshotFrames.Count > 0 ? options.ScreenshotFrames.Contains((int)Math.Min(frame, int.MaxValue)) : lastFrame;
            Raylib.BeginDrawing();
            renderer.Draw(runtime, width, height);
            if (shotFrame && options.ScreenshotPath is not null && !Screenshot.Save(options.ScreenshotPathFor((int)frame)))
            {
                code = ExitCodes.Failed;
            }
            Raylib.EndDrawing();
            if (lastFrame)
            {
                break;
            }
        }
        // Quit callbacks, then the scene is torn down, while the window still exists.
        runtime.Quit();
        return code;
    }
}
