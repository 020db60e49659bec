using SDL;

namespace Junction.Desktop.Input;

/// <summary>What a pad or a key asks of the game, whatever sent it.</summary>
internal enum PadAction
{
    None,
    Confirm,
    Back,

    /// <summary>Esc: back where a card is open, else a pause in play.</summary>
    BackOrPause,
    Pause,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>Gamepads through SDL's gamepad API, opened as they are plugged in and closed as they go; their buttons and left stick become <see cref="PadAction"/>s.</summary>
/// <remarks>
/// A (the bottom face button) taps or confirms, B (the right one) goes back, Start pauses, the d-pad and
/// the left stick move between buttons. The stick moves once each time it is pushed past half way and
/// again only after it came back under a third, so holding it moves once. Main thread.
/// </remarks>
internal sealed unsafe class GamepadInput : IDisposable
{
    private const short Push = short.MaxValue / 2;
    private const short Release = short.MaxValue / 3;

    private readonly Dictionary<SDL_JoystickID, nint> _pads = [];
    private bool _started;
    private bool _stickX;
    private bool _stickY;

    /// <summary>Pads open now.</summary>
    public int Count => _pads.Count;

    /// <summary>Starts SDL's gamepad subsystem; pads already plugged in arrive as added events. False, and no pads, where it cannot start.</summary>
    public bool Start()
    {
        _started = _started || SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        return _started;
    }

    /// <summary>Takes a gamepad event; returns the action it asks for, or <see cref="PadAction.None"/>.</summary>
    public PadAction Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                var which = e.gdevice.which;
                if (!_pads.ContainsKey(which) && SDL3.SDL_OpenGamepad(which) is var pad && pad is not null)
                {
                    _pads[which] = (nint)pad;
                }
                return PadAction.None;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_pads.Remove(e.gdevice.which, out var gone))
                {
                    SDL3.SDL_CloseGamepad((SDL_Gamepad*)gone);
                }
                return PadAction.None;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                return Button((SDL_GamepadButton)e.gbutton.button);
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                return Axis((SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value);
            default:
                return PadAction.None;
        }
    }

    private static PadAction Button(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadAction.Confirm,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadAction.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => PadAction.Pause,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => PadAction.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => PadAction.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => PadAction.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => PadAction.Right,
        _ => PadAction.None,
    };

    private PadAction Axis(SDL_GamepadAxis axis, short value)
    {
        switch (axis)
        {
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX:
                return Stick(ref _stickX, value, PadAction.Left, PadAction.Right);
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY:
                return Stick(ref _stickY, value, PadAction.Up, PadAction.Down);
            default:
                return PadAction.None;
        }
    }

    private static PadAction Stick(ref bool pushed, short value, PadAction negative, PadAction positive)
    {
        var size = Math.Abs((int)value);
        if (pushed)
        {
            pushed = size >= Release;
            return PadAction.None;
        }
        if (size < Push)
        {
            return PadAction.None;
        }
        pushed = true;
        return value < 0 ? negative : positive;
    }

    /// <summary>Closes every pad.</summary>
    public void Dispose()
    {
        foreach (var pad in _pads.Values)
        {
            SDL3.SDL_CloseGamepad((SDL_Gamepad*)pad);
        }
        _pads.Clear();
    }
}
