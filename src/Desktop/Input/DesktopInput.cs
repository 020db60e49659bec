using System.Numerics;
using Junction.Engine.Input;
using SDL;

namespace Junction.Desktop.Input;

/// <summary>Turns SDL's mouse, touch and key events into the runtime's touch input, one event at a time, in order.</summary>
/// <remarks>
/// The left mouse button is finger 0; touch fingers become fingers 1 and up, each keeping its index
/// while it stays down; Space or Enter taps the screen centre. Every event is queued with the time it
/// happened on the runtime's wall clock, so a press and release between two frames is still a tap.
/// Positions arrive in window coordinates (touch: normalised to the window) and are queued in pixels.
/// A second press of the left button at the same point within <see cref="EchoNanoseconds"/> of the last
/// one is an echo of that click (some window managers' button grabs make X deliver a click twice: 0.2 to
/// 0.4 ms apart on an idle machine, up to 17 ms on a busy one) and is dropped with its release; a double
/// click, its presses 60 ms or more apart, counts twice.
/// </remarks>
internal sealed class DesktopInput
{
    /// <summary>Finger of keyboard taps made while the mouse button is held.</summary>
    public const int KeyboardFinger = 100;

    /// <summary>How soon after a press a second press at the same point is the same click, in nanoseconds.</summary>
    public const ulong EchoNanoseconds = 30_000_000;

    private const int MaxTouches = 10;

    private readonly ulong[] _touchIds = new ulong[MaxTouches];
    private readonly int[] _touchFingers = new int[MaxTouches];
    private int _touchCount;
    private bool _mouseDown;
    private ulong _lastPressNs;
    private Vector2 _lastPressAt = new(float.NaN);

    /// <summary>Pixels per window coordinate, across and down (above 1 on a high-density screen).</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    /// <summary>The drawing surface's size in pixels.</summary>
    public Vector2 PixelSize { get; set; } = new(540f, 960f);

    /// <summary>Where the mouse is, in pixels, while it is over the window; null otherwise.</summary>
    public Vector2? Mouse { get; private set; }

    /// <summary>Queues the pointer event <paramref name="e"/> happened at <paramref name="time"/> (runtime wall seconds); other events are ignored.</summary>
    public void Handle(in SDL_Event e, TouchInput input, double time)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which != SDL3.SDL_TOUCH_MOUSEID:
                var at = PixelScale * new Vector2(e.motion.x, e.motion.y);
                Mouse = at;
                input.PointerMove(0, at, time);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when IsLeftMouse(in e.button) && !IsEcho(in e.button):
                _mouseDown = true;
                Mouse = PixelScale * new Vector2(e.button.x, e.button.y);
                input.PointerDown(0, Mouse.Value, time);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when IsLeftMouse(in e.button) && _mouseDown:
                _mouseDown = false;
                input.PointerUp(0, PixelScale * new Vector2(e.button.x, e.button.y), time);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                Mouse = null;
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN when e.tfinger.touchID != SDL3.SDL_MOUSE_TOUCHID:
                FingerDown(in e.tfinger, input, time);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION when e.tfinger.touchID != SDL3.SDL_MOUSE_TOUCHID:
                var moved = IndexOf((ulong)e.tfinger.fingerID);
                if (moved >= 0)
                {
                    input.PointerMove(_touchFingers[moved], TouchPoint(in e.tfinger), time);
                }
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED when e.tfinger.touchID != SDL3.SDL_MOUSE_TOUCHID:
                var lifted = IndexOf((ulong)e.tfinger.fingerID);
                if (lifted >= 0)
                {
                    input.PointerUp(_touchFingers[lifted], TouchPoint(in e.tfinger), time);
                    RemoveTouch(lifted);
                }
                break;
        }
    }

    /// <summary>A key tap (Space or Enter) at the centre of the screen.</summary>
    public void KeyTap(TouchInput input, double time) => input.Tap(PixelSize / 2f, _mouseDown ? KeyboardFinger : 0, time);

    // Mouse events SDL makes up from touches would tap twice: the finger events carry them.
    private static bool IsLeftMouse(in SDL_MouseButtonEvent b) => b.button == SDL3.SDL_BUTTON_LEFT && b.which != SDL3.SDL_TOUCH_MOUSEID;

    /// <summary>Whether the press <paramref name="b"/> repeats the last one (see the remarks); notes it as the last one when not.</summary>
    /// <remarks>Only a press made while the button is up can be an echo, so its release is dropped with it.</remarks>
    private bool IsEcho(in SDL_MouseButtonEvent b)
    {
        var at = new Vector2(b.x, b.y);
        if (!_mouseDown && at == _lastPressAt && b.timestamp >= _lastPressNs && b.timestamp - _lastPressNs < EchoNanoseconds)
        {
            return true;
        }
        _lastPressNs = b.timestamp;
        _lastPressAt = at;
        return false;
    }

    private Vector2 TouchPoint(in SDL_TouchFingerEvent f) => PixelSize * new Vector2(f.x, f.y);

    private void FingerDown(in SDL_TouchFingerEvent f, TouchInput input, double time)
    {
        var id = (ulong)f.fingerID;
        if (IndexOf(id) >= 0 || _touchCount == MaxTouches)
        {
            return;
        }
        var k = _touchCount++;
        _touchIds[k] = id;
        _touchFingers[k] = FreeFinger();
        input.PointerDown(_touchFingers[k], TouchPoint(in f), time);
    }

    private int FreeFinger()
    {
        for (var finger = 1; ; finger++)
        {
            var taken = false;
            for (var i = 0; i < _touchCount - 1; i++)
            {
                taken |= _touchFingers[i] == finger;
            }
            if (!taken)
            {
                return finger;
            }
        }
    }

    private int IndexOf(ulong id)
    {
        for (var i = 0; i < _touchCount; i++)
        {
            if (_touchIds[i] == id)
            {
                return i;
            }
        }
        return -1;
    }

    private void RemoveTouch(int k)
    {
        _touchCount--;
        _touchIds[k] = _touchIds[_touchCount];
        _touchFingers[k] = _touchFingers[_touchCount];
    }
}
