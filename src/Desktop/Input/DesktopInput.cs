using System.Numerics;
using Junction.Engine.Input;
using Raylib_cs;

namespace Junction.Desktop.Input;

/// <summary>Feeds raylib's mouse, touch and keys to the runtime's touch input, once per frame before the step.</summary>
/// <remarks>
/// The left mouse button is finger 0. A press and release inside one frame never shows as a press, but
/// the gesture system still reports a tap; such a tap is queued as a press and release at once. Touch
/// points become fingers 1 and up, each keeping its index while it stays down. Space or Enter taps the
/// screen centre.
/// </remarks>
internal sealed class DesktopInput
{
    /// <summary>Finger of keyboard taps made while the mouse button is held.</summary>
    public const int KeyboardFinger = 100;

    private const int MaxTouches = 10;

    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly int[] _touchFingers = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private readonly int[] _nextIds = new int[MaxTouches];
    private readonly Vector2[] _nextPositions = new Vector2[MaxTouches];
    private int _touchCount;
    private bool _mouseDown;
    private Vector2 _mouse;

    /// <summary>Reads this frame's input and queues it on <paramref name="input"/>.</summary>
    public void Poll(TouchInput input, int screenWidth, int screenHeight)
    {
        PollMouse(input);
        PollTouches(input);
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.Tap(new Vector2(screenWidth / 2f, screenHeight / 2f), _mouseDown ? KeyboardFinger : 0);
        }
    }

    private void PollMouse(TouchInput input)
    {
        var position = Raylib.GetMousePosition();
        var moved = position != _mouse;
        _mouse = position;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseDown = true;
            input.PointerDown(0, position);
        }
        else if (!_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left) && IsQuickTap())
        {
            input.Tap(position);
        }
        else if (moved)
        {
            input.PointerMove(0, position);
        }

        if (_mouseDown && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            _mouseDown = false;
            input.PointerUp(0, position);
        }
    }

    private static bool IsQuickTap()
    {
        // The gesture system sees the mouse as the first touch; without touches, a tap it reports
        // while no press was seen is a press and release that fell into one frame.
        if (Raylib.GetTouchPointCount() > 0)
        {
            return false;
        }
        var gesture = Raylib.GetGestureDetected();
        return gesture is Gesture.Tap or Gesture.DoubleTap;
    }

    private void PollTouches(TouchInput input)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (var i = 0; i < count; i++)
        {
            _nextIds[i] = Raylib.GetTouchPointId(i);
            _nextPositions[i] = Raylib.GetTouchPosition(i);
        }

        // Lifted touches first, so their finger indices are free for new ones.
        for (var k = _touchCount - 1; k >= 0; k--)
        {
            if (IndexOf(_nextIds, count, _touchIds[k]) < 0)
            {
                input.PointerUp(_touchFingers[k], _touchPositions[k]);
                RemoveTouch(k);
            }
        }
        for (var i = 0; i < count; i++)
        {
            var id = _nextIds[i];
            var position = _nextPositions[i];
            var k = IndexOf(_touchIds, _touchCount, id);
            if (k < 0)
            {
                k = _touchCount++;
                _touchIds[k] = id;
                _touchFingers[k] = FreeFinger();
                _touchPositions[k] = position;
                input.PointerDown(_touchFingers[k], position);
            }
            else if (_touchPositions[k] != position)
            {
                _touchPositions[k] = position;
                input.PointerMove(_touchFingers[k], position);
            }
        }
    }

    private int FreeFinger()
    {
        for (var finger = 1; ; finger++)
        {
            if (IndexOf(_touchFingers, _touchCount - 1, finger) < 0)
            {
                return finger;
            }
        }
    }

    private void RemoveTouch(int k)
    {
        _touchCount--;
        _touchIds[k] = _touchIds[_touchCount];
        _touchFingers[k] = _touchFingers[_touchCount];
        _touchPositions[k] = _touchPositions[_touchCount];
    }

    private static int IndexOf(int[] values, int count, int value)
    {
        for (var i = 0; i < count; i++)
        {
            if (values[i] == value)
            {
                return i;
            }
        }
        return -1;
    }
}
