using System.Numerics;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Session;
using SDL;
using static SDL.SDL3;

namespace Junction.Desktop;

/// <summary>Runs the game in a window: the real clock, SDL3 events and OpenGL drawing.</summary>
internal static unsafe class WindowHost
{
    public const int Width = 540;
    public const int Height = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const string Title = "Junction";

    /// <summary>Finger of keyboard taps made while the mouse button is held.</summary>
    public const int KeyboardFinger = 100;

    /// <summary>Opens the window and builds the scene with <paramref name="load"/>; returns the exit code.</summary>
    public static int Run(DesktopOptions options, Func<GameRuntime> load)
    {
        GlWindow window;
        try
        {
            window = GlWindow.OpenForGame();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Junction: {e.Message}. Run with --headless, or under a virtual screen: xvfb-run -a Junction");
            return ExitCodes.NoDisplay;
        }
        using (window)
        {
            SDL_SetWindowMinimumSize(window.Handle, MinWidth, MinHeight);
            using var fonts = Fonts.Load(window.Gl);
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
            using (runtime)
            {
                using var renderer = new SceneRenderer(window.Gl, fonts);
                return Loop(window, runtime, options, renderer);
            }
        }
    }

    private static int Loop(GlWindow window, GameRuntime runtime, DesktopOptions options, SceneRenderer renderer)
    {
        var clock = new RealClock();
        var last = clock.Now;
        long frame = 0;
        var code = ExitCodes.Ok;
        var mouseDown = false;
        var fullscreen = false;
        var autoplay = AutoplayHost.Create(runtime, options.Autoplay);

        while (runtime.IsRunning && !runtime.QuitRequested)
        {
            var now = clock.Now;
            var wallSeconds = now - last;
            last = now;

            int w, h;
            SDL_GetWindowSize(window.Handle, &w, &h);
            runtime.ScreenSize = (w, h);
            var quit = false;
            SDL_Event e;
            while (SDL_PollEvent(&e))
            {
                switch ((SDL_EventType)e.type)
                {
                    case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                        quit = true;
                        break;
                    case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST or SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                        runtime.Pause(true);
                        break;
                    case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED or SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                        runtime.Pause(false);
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == 1:
                        mouseDown = true;
                        runtime.Input.PointerDown(0, new Vector2(e.button.x, e.button.y));
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == 1 && mouseDown:
                        mouseDown = false;
                        runtime.Input.PointerUp(0, new Vector2(e.button.x, e.button.y));
                        break;
                    case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                        if (mouseDown)
                        {
                            runtime.Input.PointerMove(0, new Vector2(e.motion.x, e.motion.y));
                        }
                        runtime.TryService<WidgetSystem>()?.UpdateHover(new Vector2(e.motion.x, e.motion.y));
                        break;
                    case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                        switch (e.key.key)
                        {
                            case SDL_Keycode.SDLK_SPACE or SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER:
                                runtime.Input.Tap(new Vector2(w / 2f, h / 2f), mouseDown ? KeyboardFinger : 0);
                                break;
                            case SDL_Keycode.SDLK_F11:
                                fullscreen = !fullscreen;
                                SDL_SetWindowFullscreen(window.Handle, fullscreen);
                                break;
                            case SDL_Keycode.SDLK_H:
                                // A hint: the level from a restart, played by its solution.
                                autoplay?.Hint();
                                break;
                        }
                        break;
                }
            }
            if (quit)
            {
                break;
            }

            autoplay?.BeforeFrame();
            // Solutions are timed in frames of 1/60 s; while one plays, frames are exactly that long.
            runtime.Step(autoplay is { Mode: not AutoplayMode.Off } ? HeadlessHost.FrameSeconds : wallSeconds);

            frame++;
            var lastFrame = options.Frames is { } n && frame >= n;
            var shotFrame = options.ScreenshotFrames.Count > 0 ? options.ScreenshotFrames.Contains((int)Math.Min(frame, int.MaxValue)) : lastFrame;
            var (pw, ph) = window.PixelSize;
            renderer.Draw(runtime, pw, ph);
            if (shotFrame && options.ScreenshotPath is not null && !Screenshot.Save(window.Gl, pw, ph, options.ScreenshotPathFor((int)frame)))
            {
                code = ExitCodes.Failed;
            }
            window.Swap();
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
