using System.Numerics;
using Junction.Desktop.Audio;
using Junction.Desktop.Diagnostics;
using Junction.Desktop.Input;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Audio;
using Junction.Engine.Platform;
using Junction.Engine.Widgets;
using Junction.Game;
using Junction.Game.Menus;
using Junction.Game.Replay;
using SDL;

namespace Junction.Desktop;

/// <summary>Runs the game in an SDL window with an OpenGL 3.3 core context: the real clock, input events, drawing and sound.</summary>
/// <remarks>
/// The window is made hidden and shown only once its first frame is drawn, so it is never black.
/// Each frame pumps every pending event, steps the runtime, tops up the sound, draws and swaps, each
/// stage timed into <see cref="Times"/>; where the swap does not hold presents to the display's rate
/// (no vsync, offscreen, a hidden window), <see cref="FramePacer"/> waits out the rest of the period.
/// Sizes given to the game are in pixels: on a high-density screen they exceed the window's.
/// </remarks>
internal sealed unsafe class WindowHost : IDisposable
{
    public const string Title = "Junction";

    private readonly DesktopOptions _options;
    private readonly DesktopInput _input = new();
    private readonly FrameTimesOverlay _frameTimes = new();
    private Dictionary<SDL_Keycode, GameKey>? _gameKeys;
    private readonly FramePacer _pacer = new();
    private readonly QuitSignals _signals;
    private GlWindow? _window;
    private bool _closeRequested;
    private bool _focused;
    private bool _focusSeen;
    private bool _minimized;
    private bool _paused;
    private bool _escPaused;
    private ulong _clockNs;
    private double _clockWall;
    private PressReplay? _replay;

    /// <summary>How long each stage of the host's last frame took.</summary>
    public StageTimes<HostStage> Times { get; } = new();

    /// <summary>A host of <paramref name="options"/>; <see cref="Run"/> makes and opens one, tests make one to pump events.</summary>
    internal WindowHost(DesktopOptions options, QuitSignals signals)
    {
        _options = options;
        _signals = signals;
    }

    /// <summary>Opens the window and builds the scene with <paramref name="load"/>; returns the exit code.</summary>
    /// <param name="options">The command line.</param>
    /// <param name="load">Makes the runtime with its scene loaded.</param>
    /// <param name="offscreen">Draw through SDL's offscreen driver: no display is needed, nothing is shown.</param>
    public static int Run(DesktopOptions options, Func<GameRuntime> load, bool offscreen)
    {
        using var signals = new QuitSignals();
        // The scene loads on its own thread while the window, the fonts and the renderer are made here;
        // the glyphs are drawn on a third while the window opens.
        using var loading = SceneLoading.Start(load);
        var baking = Task.Run(Fonts.Bake);
        using var host = new WindowHost(options, signals);
        var (problem, noGraphics) = host.Open(offscreen);
        if (noGraphics)
        {
            // The display is there; the part missing is the graphics driver.
            return Program.Report($"cannot start: {problem}", null, options);
        }
        if (problem is not null)
        {
            Console.Error.WriteLine($"Junction: cannot open a window: {problem}. {Program.NoDisplayHelp}");
            return ExitCodes.NoDisplay;
        }
        Fonts fontsLoaded;
        try
        {
            fontsLoaded = Fonts.Upload(host._window!.Gl, baking.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return Program.Report($"cannot start: {e.Message}", e, options);
        }
        using var fonts = fontsLoaded;
        using var renderer = new SceneRenderer(host._window.Gl, fonts);
        // A scene loaded by now has its pictures painted with the host's in one pass; while it still
        // loads, the host's are painted meanwhile and the first frame adds the scene's.
        var loaded = loading.IsDone;
        if (!loaded)
        {
            renderer.Prepare();
        }
        GameRuntime runtime;
        try
        {
            runtime = loading.Take();
        }
        catch (Exception e) when (e is SceneLoadException or RecordingException)
        {
            return Program.Report(e.Message, e.InnerException ?? e, options);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Junction: {e.Message}");
            return ExitCodes.Usage;
        }
        using (runtime)
        using (runtime.TryService<PressHost>())
        using (var audio = AudioDevice.Open(runtime.Service<AudioMixer>()))
        {
            return host.Loop(runtime, renderer, audio, prepareWithScene: loaded);
        }
    }

    /// <summary>Makes the hidden window and its context; returns why it could not (null when it could), and whether the display was there but not the graphics driver.</summary>
    private (string? Problem, bool NoGraphics) Open(bool offscreen)
    {
        // Signals are ours (see QuitSignals); a click that focuses the window is still a tap.
        SDL3.SDL_SetHint("SDL_NO_SIGNAL_HANDLERS", "1");
        SDL3.SDL_SetHint("SDL_MOUSE_FOCUS_CLICKTHROUGH", "1");
        try
        {
            _window = GlWindow.OpenForGame(offscreen ? "offscreen" : null);
        }
        catch (GraphicsUnavailableException e)
        {
            return (e.Message, true);
        }
        catch (InvalidOperationException e)
        {
            return (e.Message, false);
        }
        SDL3.SDL_StopTextInput(_window.Handle);
        return (null, false);
    }

    /// <summary>The frame loop; returns the exit code.</summary>
    /// <param name="prepareWithScene">Paint the scene's sprite pictures before the first frame (see <see cref="SceneRenderer.Prepare"/>).</param>
    private int Loop(GameRuntime runtime, SceneRenderer renderer, AudioDevice? audio, bool prepareWithScene)
    {
        var code = ExitCodes.Ok;
        var autoplay = AutoplayHost.Create(runtime, _options.Autoplay);
        var lastFrameSeconds = HeadlessHost.FrameSeconds;
        // The game may switch full screen (its settings); the choice kept from the last run holds from the start.
        runtime.SetService<IWindowMode>(new SdlWindowMode(_window!.Handle));
        FullScreenSetting.Apply(runtime);
        var shown = false;
        long frame = 0;
        BeginEvents(runtime, SDL3.SDL_GetTicksNS());
        var (width, height) = UpdateSize(runtime);

        UpdateRefreshRate();
        try
        {
            // Inside the loop's guard: a picture that cannot be painted ends the run as a failing draw does.
            if (prepareWithScene)
            {
                renderer.Prepare(runtime);
            }
            Times.Begin();
            var frameStart = SDL3.SDL_GetTicksNS();
            while (runtime.IsRunning && !runtime.QuitRequested && !_closeRequested && !_signals.Requested)
            {
                PumpEvents(runtime, autoplay);
                UpdatePause(runtime);
                (width, height) = UpdateSize(runtime);
                Times.End(HostStage.Events);

                var now = SDL3.SDL_GetTicksNS();
                var wallSeconds = (now - _clockNs) / 1e9;
                autoplay?.BeforeFrame();
                // A press not due in this frame waits in the queue for its own time.
                _replay?.BeforeFrame(lastFrameSeconds);
                // Autoplay of every level keeps exact 1/60 s frames, as the checker; a hint plays in game time.
                runtime.Step(autoplay is { Mode: AutoplayMode.All } ? HeadlessHost.FrameSeconds : wallSeconds);
                lastFrameSeconds = runtime.FrameDeltaTime;
                StepDone(now, runtime);
                runtime.TryService<WidgetSystem>()?.UpdateHover(_input.Mouse);
                Times.End(HostStage.Step);
                audio?.TopUp();
                Times.End(HostStage.Audio);

                frame++;
                var lastFrame = _options.Frames is { } n && frame >= n;
                var shotFrame = _options.ScreenshotFrames.Count > 0 ? _options.ScreenshotFrames.Contains((int)Math.Min(frame, int.MaxValue)) : lastFrame;
                renderer.Draw(runtime, width, height);
                if (shotFrame && _options.ScreenshotPath is not null)
                {
                    code = Screenshot.Save(_window!.Gl, width, height, _options.ScreenshotPathFor((int)frame)) ? code : ExitCodes.Failed;
                }
                Times.End(HostStage.Draw);
                if (shown)
                {
                    _window!.Swap();
                }
                else
                {
                    // A frame swapped while the window is hidden may not survive the mapping: the first one,
                    // drawn while hidden, is swapped once the window is mapped, so the first thing on the
                    // screen is the game, not an empty window.
                    _window!.Show();
                    shown = true;
                    _window.Swap();
                    if (_options.Verbose)
                    {
                        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                        Console.WriteLine($"Junction: first frame presented {since.TotalMilliseconds:0} ms after start");
                    }
                }
                var presented = SDL3.SDL_GetTicksNS();
                Times.End(HostStage.Present);
                if (lastFrame)
                {
                    break;
                }
                var wait = _pacer.AfterPresent(frameStart, presented);
                if (wait > 0)
                {
                    SDL3.SDL_DelayNS(wait);
                }
                Times.End(HostStage.Pacing);
                _frameTimes.AfterFrame(runtime, Times);
                frameStart = SDL3.SDL_GetTicksNS();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure of the host's own stages (hint, autoplay, drawing, sound) ends the run as a failing callback does.
            runtime.Fail(e);
        }
        // Quit callbacks (they save progress), then the scene is torn down, while the window still exists.
        runtime.Quit();
        return runtime.Failure is { } failure
            ? Program.Report($"stopped: {failure.Message}", failure, _options)
            : Program.AfterQuit(runtime, code);
    }

    /// <summary>Starts taking events for <paramref name="runtime"/>, with SDL's clock at <paramref name="nanoseconds"/> now.</summary>
    internal void BeginEvents(GameRuntime runtime, ulong nanoseconds)
    {
        _replay = runtime.TryService<PressHost>()?.Replay;
        StepDone(nanoseconds, runtime);
    }

    /// <summary>Notes that a step of <paramref name="runtime"/> ended at SDL time <paramref name="nanoseconds"/>: events after it belong to the next step.</summary>
    internal void StepDone(ulong nanoseconds, GameRuntime runtime)
    {
        _clockNs = nanoseconds;
        _clockWall = runtime.WallTime;
    }

    /// <summary>Handles every pending event: pointers and taps go to the game's input in order, the rest to the window.</summary>
    internal void PumpEvents(GameRuntime runtime, Autoplay? autoplay)
    {
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    _closeRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    _focused = true;
                    _focusSeen = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    _focused = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    _minimized = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    _minimized = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED or SDL_EventType.SDL_EVENT_DISPLAY_CURRENT_MODE_CHANGED:
                    UpdateRefreshRate();
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                    OnKey(e.key.key, runtime, autoplay, RuntimeTime(e.key.timestamp));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP or SDL_EventType.SDL_EVENT_FINGER_DOWN
                    or SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED when _replay is not null:
                    break; // a replay plays its own presses instead of the player's
                default:
                    _input.Handle(in e, runtime.Input, RuntimeTime(e.common.timestamp));
                    break;
            }
        }
    }

    /// <summary>The window's keys, then the game's table; key repeat never gets here.</summary>
    private void OnKey(SDL_Keycode key, GameRuntime runtime, Autoplay? autoplay, double time)
    {
        switch (key)
        {
            case SDL_Keycode.SDLK_SPACE or SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER when _replay is null:
                // An open menu card (level select, settings) takes the key; otherwise it taps the screen.
                if (!PressMenuKey(runtime, MenuKey.Confirm))
                {
                    _input.KeyTap(runtime.Input, time);
                }
                break;
            case SDL_Keycode.SDLK_UP:
                PressMenuKey(runtime, MenuKey.Up);
                break;
            case SDL_Keycode.SDLK_DOWN:
                PressMenuKey(runtime, MenuKey.Down);
                break;
            case SDL_Keycode.SDLK_LEFT:
                PressMenuKey(runtime, MenuKey.Left);
                break;
            case SDL_Keycode.SDLK_RIGHT:
                PressMenuKey(runtime, MenuKey.Right);
                break;
            case SDL_Keycode.SDLK_F11:
                runtime.Invoke(() => FullScreenSetting.Toggle(runtime)); // kept in the preferences, like the settings card's switch
                break;
            case SDL_Keycode.SDLK_ESCAPE:
                _escPaused = !_escPaused; // pauses and resumes like losing and regaining focus
                break;
            case SDL_Keycode.SDLK_F3:
                _frameTimes.Toggle(runtime);
                break;
            default:
                _gameKeys ??= GameKeyTable(runtime, autoplay);
                if (_gameKeys.TryGetValue(key, out var gameKey) && (!_paused || gameKey.WhilePaused))
                {
                    gameKey.Press();
                }
                break;
        }
    }

    // A paused game (its PAUSED card over any menu) takes no menu keys.
    private bool PressMenuKey(GameRuntime runtime, MenuKey key)
    {
        if (_paused)
        {
            return false;
        }
        var taken = false;
        runtime.Invoke(() => taken = MenuKeys.For(runtime).Press(key));
        return taken;
    }

    /// <summary>The game's key table by SDL key code (a letter's code is the lower-case letter).</summary>
    private static Dictionary<SDL_Keycode, GameKey> GameKeyTable(GameRuntime runtime, Autoplay? autoplay)
    {
        var table = new Dictionary<SDL_Keycode, GameKey>();
        foreach (var key in GameKeys.For(runtime, autoplay))
        {
            table[(SDL_Keycode)char.ToLowerInvariant(key.Letter)] = key;
        }
        return table;
    }

    /// <summary>An SDL event time (nanoseconds) on the runtime's wall clock.</summary>
    /// <remarks>The last step ended at <see cref="_clockNs"/> with the runtime at <see cref="_clockWall"/>; the next step covers the time since, so events fall inside it.</remarks>
    private double RuntimeTime(ulong nanoseconds) => _clockWall + (((long)nanoseconds - (long)_clockNs) / 1e9);

    internal void UpdatePause(GameRuntime runtime)
    {
        // Under a virtual screen without a window manager the window may never get focus; only a
        // focus that was had and then lost counts as a pause.
        var paused = _escPaused || _minimized || (_focusSeen && !_focused);
        if (paused != _paused)
        {
            _paused = paused;
            runtime.Pause(paused);
        }
    }

    private (int Width, int Height) UpdateSize(GameRuntime runtime)
    {
        int w, h, pw, ph;
        var handle = _window!.Handle;
        SDL3.SDL_GetWindowSize(handle, &w, &h);
        SDL3.SDL_GetWindowSizeInPixels(handle, &pw, &ph);
        pw = Math.Max(pw, 1);
        ph = Math.Max(ph, 1);
        _input.PixelSize = new Vector2(pw, ph);
        _input.PixelScale = w > 0 && h > 0 ? new Vector2(pw / (float)w, ph / (float)h) : Vector2.One;
        runtime.ScreenSize = (pw, ph);
        return (pw, ph);
    }

    /// <summary>Gives the pacer the refresh rate of the display the window is on (0, unknown, where the display does not say).</summary>
    private void UpdateRefreshRate() => _pacer.RefreshRate = _window!.RefreshRate;

    public void Dispose() => _window?.Dispose();

    /// <summary>Full screen of the game's window through SDL: borderless at the desktop's resolution.</summary>
    private sealed class SdlWindowMode(SDL_Window* handle) : IWindowMode
    {
        public bool FullScreen
        {
            get => (SDL3.SDL_GetWindowFlags(handle) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
            set => SDL3.SDL_SetWindowFullscreen(handle, value);
        }
    }
}
