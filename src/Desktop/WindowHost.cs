using System.Numerics;
using Junction.Desktop.Audio;
using Junction.Desktop.Diagnostics;
using Junction.Desktop.Input;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Audio;
using Junction.Engine.Platform;
using Junction.Engine.Rendering;
using Junction.Engine.Widgets;
using Junction.Game;
using Junction.Game.Menus;
using Junction.Game.Replay;
using SDL;

namespace Junction.Desktop;

/// <summary>Runs the game in an SDL window with an OpenGL 3.3 core context: the real clock, input events, drawing and sound.</summary>
/// <remarks>
/// The window is made hidden and shown only once its first frame is drawn, so it is never black. The frames
/// are the shared <see cref="HostLoop"/> with the window's parts (<see cref="Frames"/>): every pending event
/// pumped, the runtime stepped on SDL's clock, the sound topped up, the scene drawn and swapped; where the
/// swap does not hold presents to the display's rate (no vsync, offscreen, a hidden window),
/// <see cref="FramePacer"/> waits out the rest of the period. Autoplay, a replay, screenshots, the F3
/// overlay and the first frame's report are listeners of the loop. Sizes given to the game are in pixels:
/// on a high-density screen they exceed the window's.
/// </remarks>
internal sealed unsafe class WindowHost : IDisposable
{
    public const string Title = "Junction";

    private readonly DesktopOptions _options;
    private readonly DesktopInput _input = new();
    private readonly GamepadInput _pads = new();
    private readonly FrameTimesOverlay _frameTimes = new();
    private Dictionary<SDL_Keycode, GameKey>? _gameKeys;
    private readonly FramePacer _pacer = new();
    private readonly QuitSignals _signals;
    private GlWindow? _window;
    private bool _leftToExit;
    private bool _closeRequested;
    private bool _focused;
    private bool _focusSeen;
    private bool _minimized;
    private bool _paused;
    private bool _escPaused;
    private bool _exposed;
    private ulong _clockNs;
    private double _clockWall;
    private PressReplay? _replay;
    private AudioDevice? _audio;
    private (int Width, int Height) _pixelSize = (1, 1);

    /// <summary>Gamepads open now.</summary>
    internal int PadCount => _pads.Count;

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
    /// <param name="processExits">The process ends when this returns: once the quit has saved, the JIT profile is written beside
    /// the rest and the sound device, the window and SDL are left for the process's end to free (see <see cref="LeaveToExit"/>).</param>
    public static int Run(DesktopOptions options, Func<GameRuntime> load, bool offscreen, bool processExits = false)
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
        // A scene loaded by now has its pictures painted in one pass; while it still loads, the content's
        // known pictures are painted meanwhile (the runtime knows the same) and the first frame adds any other.
        var loaded = loading.IsDone;
        if (!loaded)
        {
            renderer.Prepare(new SpritePictures(SceneSource.ContentAssemblies));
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
        if (!options.Verbose)
        {
            AlsaMessages.Silence();
        }
        using (runtime)
        using (runtime.TryService<PressHost>())
        using (var audio = AudioDevice.Open(runtime.Service<AudioMixer>(), Say, SDL3.SDL_GetTicksNS()))
        {
            if (options.Verbose && audio.IsOpen)
            {
                Console.WriteLine($"Junction: sound on {audio.DeviceName} ({SDL3.SDL_GetCurrentAudioDriver()}), {audio.BufferFrames} frames a buffer");
            }
            var code = host.Loop(runtime, renderer, audio, prepareWithScene: loaded);
            if (processExits)
            {
                Program.WriteJitProfile();
                audio.LeaveToExit();
                host.LeaveToExit();
            }
            return code;
        }
    }

    /// <summary>Makes the hidden window and its context; returns why it could not (null when it could), and whether the display was there but not the graphics driver.</summary>
    private (string? Problem, bool NoGraphics) Open(bool offscreen)
    {
        SdlHints.ForGame(offscreen ? "offscreen" : null);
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

    /// <summary>Runs the window's frames until the run ends, then quits the runtime; returns the exit code.</summary>
    /// <param name="prepareWithScene">Paint the scene's sprite pictures before the first frame (see <see cref="SceneRenderer.Prepare"/>).</param>
    private int Loop(GameRuntime runtime, SceneRenderer renderer, AudioDevice audio, bool prepareWithScene)
    {
        _audio = audio;
        var autoplay = AutoplayHost.Create(runtime, _options.Autoplay);
        // The game may switch full screen (its settings); the choice kept from the last run holds from the start.
        runtime.SetService<IWindowMode>(new SdlWindowMode(_window!.Handle));
        FullScreenSetting.Apply(runtime);
        BeginEvents(runtime, SDL3.SDL_GetTicksNS());
        UpdateSize(runtime);
        UpdateRefreshRate();

        // A run that reads its frames back (screenshots) draws every one; others leave still frames out.
        var loop = new Frames(this, runtime, renderer, audio, autoplay, prepareWithScene, skipStill: _options.ScreenshotPath is null) { FrameLimit = _options.Frames };
        loop.Listen(_signals);
        if (autoplay is not null)
        {
            loop.Listen(autoplay);
        }
        if (_replay is not null)
        {
            loop.Listen(_replay);
        }
        var screenshots = _options.ScreenshotPath is null ? null : new ScreenshotTaker(_window.Gl, _options, () => _pixelSize);
        if (screenshots is not null)
        {
            loop.Listen(screenshots);
        }
        if (_options.Verbose)
        {
            loop.Listen(new FirstFrameReport());
        }
        loop.Listen(_frameTimes);
        loop.Run();

        // Measuring collects the heap fully: asked for apart from --verbose, whose launches the boot benchmark times to their exit.
        if (Environment.GetEnvironmentVariable(MemoryReport.Variable) == "1")
        {
            Console.WriteLine($"Junction: {MemoryReport.Line()}");
        }
        // Quit callbacks (they save progress), then the scene is torn down, while the window still exists.
        runtime.Quit();
        return runtime.Failure is { } failure
            ? Program.Report($"stopped: {failure.Message}", failure, _options)
            : Program.AfterQuit(runtime, screenshots is { Failed: true } ? ExitCodes.Failed : ExitCodes.Ok);
    }

    /// <summary>One line of the host's own on the terminal.</summary>
    private static void Say(string line) => Console.Error.WriteLine($"Junction: {line}");

    /// <summary>Starts taking events for <paramref name="runtime"/>, with SDL's clock at <paramref name="nanoseconds"/> now.</summary>
    internal void BeginEvents(GameRuntime runtime, ulong nanoseconds)
    {
        _replay = runtime.TryService<PressHost>()?.Replay;
        _pads.Start();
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
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_SHOWN or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    // The window system may have dropped what the window showed: the next frame is drawn whole.
                    _exposed = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    _minimized = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    _minimized = false;
                    _exposed = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED or SDL_EventType.SDL_EVENT_DISPLAY_CURRENT_MODE_CHANGED:
                    UpdateRefreshRate();
                    break;
                case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED:
                    _audio?.OnDeviceEvent(in e.adevice, SDL3.SDL_GetTicksNS());
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED or SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED
                    or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                    OnAction(_pads.Handle(in e), runtime, RuntimeTime(e.common.timestamp));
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
        var action = key switch
        {
            SDL_Keycode.SDLK_SPACE or SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => PadAction.Confirm,
            SDL_Keycode.SDLK_ESCAPE => PadAction.BackOrPause,
            SDL_Keycode.SDLK_UP => PadAction.Up,
            SDL_Keycode.SDLK_DOWN => PadAction.Down,
            SDL_Keycode.SDLK_LEFT => PadAction.Left,
            SDL_Keycode.SDLK_RIGHT => PadAction.Right,
            _ => PadAction.None,
        };
        if (action != PadAction.None)
        {
            OnAction(action, runtime, time);
            return;
        }
        switch (key)
        {
            case SDL_Keycode.SDLK_F11:
                runtime.Invoke(() => FullScreenSetting.Toggle(runtime)); // kept in the preferences, like the settings card's switch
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

    /// <summary>What a key or a pad asks, made at <paramref name="time"/> (runtime wall seconds).</summary>
    /// <remarks>
    /// Confirm (Space, Enter, A) goes to the menu on the screen (it presses the card's main button or the
    /// one the arrows chose) and in play taps the screen. Back (Esc, B) closes an open card; Esc, and Start,
    /// pause only in play, and Back or Start again resumes.
    /// </remarks>
    private void OnAction(PadAction action, GameRuntime runtime, double time)
    {
        switch (action)
        {
            case PadAction.Confirm when _replay is null:
                if (!PressMenuKey(runtime, MenuKey.Confirm, time))
                {
                    _input.KeyTap(runtime.Input, time);
                }
                break;
            case PadAction.Back or PadAction.BackOrPause or PadAction.Pause when _escPaused:
                _escPaused = false;
                break;
            case PadAction.Back or PadAction.BackOrPause when PressMenuKey(runtime, MenuKey.Back, time):
                break;
            case PadAction.BackOrPause or PadAction.Pause:
                _escPaused = InPlay(runtime); // pauses like losing the focus, but only in play
                break;
            case PadAction.Up:
                PressMenuKey(runtime, MenuKey.Up, time);
                break;
            case PadAction.Down:
                PressMenuKey(runtime, MenuKey.Down, time);
                break;
            case PadAction.Left:
                PressMenuKey(runtime, MenuKey.Left, time);
                break;
            case PadAction.Right:
                PressMenuKey(runtime, MenuKey.Right, time);
                break;
        }
    }

    private static bool InPlay(GameRuntime runtime)
    {
        var playing = false;
        runtime.Invoke(() => playing = MenuKeys.InPlay);
        return playing;
    }

    // A paused game (its PAUSED card over any menu) takes no menu keys.
    private bool PressMenuKey(GameRuntime runtime, MenuKey key, double time)
    {
        if (_paused)
        {
            return false;
        }
        var taken = false;
        runtime.Invoke(() => taken = MenuKeys.For(runtime).Press(key, time));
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

    private void UpdateSize(GameRuntime runtime)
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
        _pixelSize = (pw, ph);
    }

    /// <summary>Gives the pacer the refresh rate of the display the window is on (0, unknown, where the display does not say).</summary>
    private void UpdateRefreshRate() => _pacer.RefreshRate = _window!.RefreshRate;

    /// <summary>At the process's exit, once the quit has saved: the window, its context and SDL are left for the process's end to free.</summary>
    /// <remarks>
    /// Tearing them down (the GL context's threads, the window, SDL's video) took 8-50 ms beside the JIT profile's
    /// write; the display server takes a client's windows, grabs and screen-saver hold away when its connection
    /// closes, a moment later. <see cref="Dispose"/> then does nothing.
    /// </remarks>
    internal void LeaveToExit() => _leftToExit = true;

    public void Dispose()
    {
        if (_leftToExit)
        {
            return;
        }
        _pads.Dispose();
        _window?.Dispose();
    }

    /// <summary>The host loop with the window's parts: SDL's events and clock, the renderer, the sound device, the swap and the pacer.</summary>
    private sealed class Frames(WindowHost host, GameRuntime runtime, SceneRenderer renderer, AudioDevice? audio, Autoplay? autoplay, bool prepareWithScene, bool skipStill)
        : HostLoop(runtime)
    {
        private ulong _frameStart;
        private ulong _stepStart;
        private ulong _presented;
        private bool _shown;
        private double _lastFrameSeconds = HeadlessHost.FrameSeconds;

        // The real clock cannot know the coming frame: the last one's length is the guess.
        public override double ComingFrameSeconds => _lastFrameSeconds;

        protected override bool StopRequested => host._closeRequested;

        protected override void Starting()
        {
            // Inside the loop's guard: a picture that cannot be painted ends the run as a failing draw does.
            if (prepareWithScene)
            {
                renderer.Prepare(Runtime);
            }
        }

        protected override void PollEvents()
        {
            _frameStart = SDL3.SDL_GetTicksNS();
            host.PumpEvents(Runtime, autoplay);
            host.UpdatePause(Runtime);
            host.UpdateSize(Runtime);
        }

        protected override double ElapsedSeconds()
        {
            _stepStart = SDL3.SDL_GetTicksNS();
            // Autoplay of every level keeps exact 1/60 s frames, as the checker; a hint plays in game time.
            return autoplay is { Mode: AutoplayMode.All } ? HeadlessHost.FrameSeconds : (_stepStart - host._clockNs) / 1e9;
        }

        protected override void AfterStep()
        {
            _lastFrameSeconds = Runtime.FrameDeltaTime;
            host.StepDone(_stepStart, Runtime);
            Runtime.TryService<WidgetSystem>()?.UpdateHover(host._input.Mouse);
        }

        protected override void MixAudio() => audio?.Update(SDL3.SDL_GetTicksNS());

        protected override void Draw()
        {
            // A frame that would draw what the screen shows is left out, and not swapped (see SceneRenderer.SkipStill);
            // so is none before the window is shown, nor the first after its contents may have gone.
            if (host._exposed)
            {
                renderer.Invalidate();
                host._exposed = false;
            }
            renderer.SkipStill = skipStill && _shown;
            renderer.Draw(Runtime, host._pixelSize.Width, host._pixelSize.Height);
        }

        protected override void Present()
        {
            if (renderer.LastDrawStill)
            {
                // The screen keeps the last frame drawn.
                _presented = SDL3.SDL_GetTicksNS();
                return;
            }
            if (!_shown)
            {
                // A frame swapped while the window is hidden may not survive the mapping: the first one,
                // drawn while hidden, is swapped once the window is mapped, so the first thing on the
                // screen is the game, not an empty window.
                host._window!.Show();
                _shown = true;
            }
            host._window!.Swap();
            _presented = SDL3.SDL_GetTicksNS();
        }

        protected override void Pace()
        {
            var wait = host._pacer.AfterPresent(_frameStart, _presented);
            if (wait > 0)
            {
                StillWait.Wait(wait, wakeOnEvent: renderer.LastDrawStill);
            }
        }
    }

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
