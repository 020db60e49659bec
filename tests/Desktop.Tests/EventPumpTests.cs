/*
 * Runs WindowHost's event pump against a real SDL queue with no display. The constructor starts
 * SDL, hooks FingerDown and gives the host a start time; tests then push events stamped relative
 * to that start, pump them and step the runtime. Pumping comes before stepping, because the step
 * turns what was pumped into presses at game times. The gamepad test attaches a virtual joystick
 * instead of pushing events, so its events come from SDL itself.
 */
using System.Numerics;
using Junction.Engine;
using Junction.Game.Menus;
using SDL;
using static SDL.SDL3;

namespace Junction.Desktop.Tests;

/// <summary>Events pushed into SDL's own queue under the offscreen driver come out of the window's pump as presses, in order, each at its own time.</summary>
[Collection("Window")]
public sealed unsafe class EventPumpTests : IDisposable
{
    /// <summary>
    /// SDL timestamps are in nanoseconds; this is one millisecond.
    /// </summary>
    private const ulong Ms = 1_000_000;

    private readonly GameRuntime _runtime = new(new GameRuntimeOptions { Seed = 1 });
    private readonly QuitSignals _signals = new();
    private readonly WindowHost _host;
    private readonly List<(int Index, Vector2 At, double Time)> _downs = [];
    private readonly ulong _start;

    public EventPumpTests()
    {
        // The driver is chosen during SDL_Init, so the hint has to be set first.
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        Assert.True(SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO), $"SDL with the offscreen driver: {SDL_GetError()}");
        // Rounded to microseconds, so times worked out from nanoseconds equal the literals in the
        // tests exactly.
        _runtime.Input.FingerDown += f => _downs.Add((f.Index, f.ScreenPosition, Math.Round(f.Time, 6)));
        _host = new WindowHost(new DesktopOptions(), _signals);
        _start = SDL_GetTicksNS();
        // Ties this clock reading to the runtime's present time: an event stamped 2 ms after it is
        // a press at 0.002.
        _host.BeginEvents(_runtime, _start);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _signals.Dispose();
        SDL_Quit();
    }

    [Fact]
    public void SeveralPressesInOneFrame_ACancelledTouch_AndAKey_BecomeFingerDownsInOrder_AtTheirTimes()
    {
        // Mouse points arrive unscaled here, while a touch at (0.5, 0.25) of the 540 x 960 window
        // lands on (270, 240). The cancelled touch gives number 1 back, so the next one is 1
        // again. Space taps the centre as finger 0, the mouse being up by then.
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 100, 200, 2));
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 100, 200, 3));
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 150, 250, 5));
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 150, 250, 6));
        // A touch the system takes back still went down, and its number is free again at once.
        Push(Touch(SDL_EventType.SDL_EVENT_FINGER_DOWN, 70, 0.5f, 0.25f, 8));
        Push(Touch(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 70, 0.5f, 0.25f, 9));
        Push(Touch(SDL_EventType.SDL_EVENT_FINGER_DOWN, 71, 0.25f, 0.5f, 11));
        Push(Touch(SDL_EventType.SDL_EVENT_FINGER_UP, 71, 0.25f, 0.5f, 12));
        Push(Key(SDL_Keycode.SDLK_SPACE, 14));

        _host.PumpEvents(_runtime, null);
        _runtime.Step(0.016);

        Assert.Equal(
        [
            (0, new Vector2(100, 200), 0.002),
            (0, new Vector2(150, 250), 0.005),
            (1, new Vector2(270, 240), 0.008),
            (1, new Vector2(135, 480), 0.011),
            (0, new Vector2(270, 480), 0.014),
        ], _downs);
        Assert.Empty(_runtime.Input.Fingers);
    }

    [Fact]
    public void EventTimes_CountFromTheEndOfTheLastStep_AndAClampedFrameScalesThemToGameTime()
    {
        _runtime.Step(0.016);
        // Game time is 0.016 at this clock reading, so the press stamped 20 ms falls 4 ms into the
        // next step, at 0.020.
        _host.StepDone(_start + (16 * Ms), _runtime);
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 10, 10, 20));
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 10, 10, 21));
        _host.PumpEvents(_runtime, null);
        _runtime.Step(0.016);

        // A frame of a whole second (the machine stalled) gives only a third of a second of game time.
        _host.StepDone(_start + (32 * Ms), _runtime);
        // Half a second into a frame of one second. The frame yields 1/3 s of game time, so the
        // press falls at 0.032 + 0.5 / 3 = 0.198667.
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 10, 10, 32 + 500));
        Push(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 10, 10, 32 + 501));
        _host.PumpEvents(_runtime, null);
        _runtime.Step(1.0);

        Assert.Equal([0.020, Math.Round(0.032 + (0.5 / 3.0), 6)], _downs.Select(d => d.Time));
    }

    [Fact]
    public void Esc_PausesTheGame_EscAgainResumesIt_AndAHeldEscTogglesOnce()
    {
        _runtime.Step(0.016);
        var before = _runtime.GameTime;

        Push(Key(SDL_Keycode.SDLK_ESCAPE, 20));
        // If the repeat counted, it would undo the pause within the same pump and the check below
        // would fail.
        var held = Key(SDL_Keycode.SDLK_ESCAPE, 40);
        held.key.repeat = true; // the key held down: the system repeats it
        Push(held);
        _host.PumpEvents(_runtime, null);
        // Comes after the pump, which sees the key, and before the step, so the game stands still
        // in that very frame and GameTime does not move.
        _host.UpdatePause(_runtime);
        _runtime.Step(0.016);

        Assert.True(_runtime.IsPaused);
        Assert.Equal(before, _runtime.GameTime);

        Push(Key(SDL_Keycode.SDLK_ESCAPE, 60));
        _host.PumpEvents(_runtime, null);
        _host.UpdatePause(_runtime);
        _runtime.Step(0.016);

        Assert.False(_runtime.IsPaused);
        Assert.Equal(before + 0.016, _runtime.GameTime, 9);
    }

    [Fact]
    public void AVirtualGamepad_PluggedInWhileRunning_Taps_MovesOncePerPush_GoesBack_AndIsLetGoWhenUnplugged()
    {
        var keys = new List<MenuKey>();
        var pad = AttachGamepad();
        try
        {
            _host.PumpEvents(_runtime, null); // the pad arrives and is opened
            // SDL finds a joystick by id only once it has been opened, so a result shows that the
            // host opened the pad during the pump.
            var joystick = SDL_GetJoystickFromID(pad);
            Assert.True(joystick != null, $"the virtual pad is not open: {SDL_GetError()}");

            // No menu takes A: it taps the screen's middle, as Space does.
            PadButton(joystick, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
            _runtime.Step(0.016);
            // Times are left out: the pad's events are stamped by SDL's own clock, not relative to
            // the start.
            Assert.Equal([(0, new Vector2(270, 480))], _downs.Select(d => (d.Index, d.At)));

            // With a card open the pad moves and goes back; the stick pushed and held moves once.
            MenuKeys.For(_runtime).Handler = k =>
            {
                keys.Add(k);
                return true;
            };
            // Five actions, four keys: the stick easing back by 100 is still the same push and
            // adds nothing. With a handler set, the south button that tapped before now gives
            // Confirm.
            PadButton(joystick, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
            SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, short.MaxValue);
            Pump();
            SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, short.MaxValue - 100);
            Pump();
            SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0);
            Pump();
            PadButton(joystick, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
            PadButton(joystick, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
            Assert.Equal([MenuKey.Down, MenuKey.Right, MenuKey.Back, MenuKey.Confirm], keys);
        }
        finally
        {
            // In a finally so that a failed check does not leave the pad attached.
            SDL_DetachVirtualJoystick(pad);
        }
        // The removal reaches the host as an event, so PadCount drops only after another pump.
        Pump();
        Assert.Equal(0, _host.PadCount);
    }

    /// <summary>
    /// Describes a pad with every standard axis and button, so the SDL_GamepadAxis and
    /// SDL_GamepadButton values can serve directly as indices. SDL reads the version field as the
    /// size of the struct; an id of 0 means failure.
    /// </summary>
    private static SDL_JoystickID AttachGamepad()
    {
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
        };
        var id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(id != 0, $"SDL_AttachVirtualJoystick: {SDL_GetError()}");
        return id;
    }

    /// <summary>
    /// Pumps between press and release. A virtual button only holds its latest state until the
    /// joysticks are updated, so setting both at once would show no press.
    /// </summary>
    private void PadButton(SDL_Joystick* joystick, SDL_GamepadButton button)
    {
        SDL_SetJoystickVirtualButton(joystick, (int)button, true);
        Pump();
        SDL_SetJoystickVirtualButton(joystick, (int)button, false);
        Pump();
    }

    /// <summary>
    /// The update turns the virtual pad's state into queued events, so it has to run before the
    /// host empties the queue.
    /// </summary>
    private void Pump()
    {
        SDL_UpdateJoysticks();
        _host.PumpEvents(_runtime, null);
    }

    private void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), $"SDL_PushEvent: {SDL_GetError()}");

    /// <summary>
    /// Multiplies before the cast, so fractions survive: 2.5 ms gives 2500000 ns after the start.
    /// </summary>
    private ulong At(double ms) => _start + (ulong)(ms * Ms);

    private SDL_Event Mouse(SDL_EventType type, float x, float y, double ms)
    {
        var e = default(SDL_Event);
        e.type = (uint)type;
        e.button.timestamp = At(ms);
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.which = (SDL_MouseID)1;
        e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    private SDL_Event Touch(SDL_EventType type, ulong finger, float x, float y, double ms)
    {
        var e = default(SDL_Event);
        e.type = (uint)type;
        e.tfinger.timestamp = At(ms);
        e.tfinger.touchID = (SDL_TouchID)5;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        return e;
    }

    /// <summary>
    /// A fresh press, as repeat stays false; a test of a held key sets it on the result.
    /// </summary>
    private SDL_Event Key(SDL_Keycode key, double ms)
    {
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.timestamp = At(ms);
        e.key.key = key;
        e.key.down = true;
        return e;
    }
}
