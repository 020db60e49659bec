/*
 * Feeds hand-made SDL events to DesktopInput and checks which finger-downs the runtime reports.
 * Each test hands events over with a time in seconds, steps the runtime once, then compares the
 * list filled by the FingerDown handler. The mouse is finger 0, touches count from 1, and a key
 * tap borrows finger 0 unless the mouse holds it. The step has to be long enough to contain the
 * times of the presses in it.
 */
using System.Numerics;
using Junction.Desktop.Input;
using Junction.Engine;
using SDL;

namespace Junction.Desktop.Tests;

/// <summary>SDL events in, finger-downs out: nothing lost between frames, positions in pixels, times kept.</summary>
[Collection("Window")]
public sealed class DesktopInputTests : IDisposable
{
    private readonly GameRuntime _runtime = new(new GameRuntimeOptions { Seed = 1 });
    /// <summary>
    /// The two sizes serve different events: mouse points are multiplied by PixelScale, so (100,
    /// 200) becomes (200, 400), while touches are fractions of PixelSize, so (0.25, 0.5) becomes
    /// (270, 960).
    /// </summary>
    private readonly DesktopInput _input = new() { PixelScale = new Vector2(2f), PixelSize = new Vector2(1080f, 1920f) };
    private readonly List<(int Index, Vector2 At, double Time)> _downs = [];

    public DesktopInputTests()
    {
        _runtime.Input.FingerDown += f => _downs.Add((f.Index, f.ScreenPosition, f.Time));
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void PressAndReleaseInOneFrame_IsAFingerDown_AtThePixelWithItsTime()
    {
        // These events all carry the default timestamp of 0, so it is the different position that
        // keeps the second press from being dropped as an echo of the first.
        _input.Handle(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 100f, 200f), _runtime.Input, 0.010);
        _input.Handle(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 100f, 200f), _runtime.Input, 0.011);
        _input.Handle(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 150f, 250f), _runtime.Input, 0.012);
        _input.Handle(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 150f, 250f), _runtime.Input, 0.013);
        _runtime.Step(1.0 / 60.0);

        Assert.Equal([(0, new Vector2(200f, 400f), 0.010), (0, new Vector2(300f, 500f), 0.012)], _downs);
        // The releases must arrive as well, or a finger would stay down after the frame.
        Assert.Empty(_runtime.Input.Fingers);
    }

    /// <summary>
    /// SDL can report one touch as a mouse press too, and the reverse, marked by these special ids.
    /// Counting both would make two taps of one.
    /// </summary>
    public static TheoryData<string, SDL_Event[]> Ignored => new()
    {
        { "right button", [Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 10f, 10f, button: 3)] },
        { "mouse made up from a touch", [Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 10f, 10f, which: SDL3.SDL_TOUCH_MOUSEID)] },
        { "touch made up from the mouse", [Touch(SDL_EventType.SDL_EVENT_FINGER_DOWN, 1, 0.5f, 0.5f, SDL3.SDL_MOUSE_TOUCHID)] },
        { "release without a press", [Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 10f, 10f)] },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void EventsThatAreNotATap_ReachNoFinger(string what, SDL_Event[] events)
    {
        foreach (var e in events)
        {
            _input.Handle(in e, _runtime.Input, 0.0);
        }
        _runtime.Step(1.0 / 60.0);

        Assert.True(_downs.Count == 0, $"{what} reached the game");
    }

    // A click as X delivers it under some window managers' button grabs: down, up, down, up 0.2-0.3 ms apart (up to 17 ms when busy).
    public static TheoryData<string, (ulong Ns, float X)[], int> Clicks => new()
    {
        { "one click delivered twice", [(1_000_000, 50f), (1_250_000, 50f)], 1 },
        { "one click delivered twice on a busy machine", [(1_000_000, 50f), (18_000_000, 50f)], 1 },
        { "a fast double click", [(1_000_000, 50f), (81_000_000, 50f)], 2 },
        { "two points at once", [(1_000_000, 50f), (1_250_000, 60f)], 2 },
        { "a click, its echo, then a real second click", [(1_000_000, 50f), (1_300_000, 50f), (120_000_000, 50f)], 2 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void AClickEchoedWithinMilliseconds_IsOnePress_ButADoubleClickIsTwo(string what, (ulong Ns, float X)[] presses, int expected)
    {
        // Each press is let go 0.1 ms later, and the timestamp and the time passed in agree. At
        // the same point a gap of 17 ms is an echo and one of 80 ms a second click; 10 points
        // apart, even 0.25 ms makes two presses.
        foreach (var (ns, x) in presses)
        {
            _input.Handle(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, x, 10f, ns: ns), _runtime.Input, ns / 1e9);
            _input.Handle(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, x, 10f, ns: ns + 100_000), _runtime.Input, (ns + 100_000) / 1e9);
        }
        _runtime.Step(0.2);

        Assert.True(_downs.Count == expected, $"{what}: {_downs.Count} presses");
        Assert.Empty(_runtime.Input.Fingers);
    }

    [Fact]
    public void TouchFingers_AreNumberedFromOne_AndMappedToPixels_AndAFreedNumberIsReused()
    {
        // Finger 70 takes number 1 and 71 takes 2. Lifting 70 frees number 1, so 72 gets it
        // although 71 is still down.
        _input.Handle(Touch(SDL_EventType.SDL_EVENT_FINGER_DOWN, 70, 0.25f, 0.5f), _runtime.Input, 0.05);
        _input.Handle(Touch(SDL_EventType.SDL_EVENT_FINGER_DOWN, 71, 0.5f, 0.25f), _runtime.Input, 0.1);
        _input.Handle(Touch(SDL_EventType.SDL_EVENT_FINGER_UP, 70, 0.25f, 0.5f), _runtime.Input, 0.15);
        _input.Handle(Touch(SDL_EventType.SDL_EVENT_FINGER_DOWN, 72, 1f, 1f), _runtime.Input, 0.2);
        _runtime.Step(0.3); // a frame that holds the presses' times

        Assert.Equal([(1, new Vector2(270f, 960f), 0.05), (2, new Vector2(540f, 480f), 0.1), (1, new Vector2(1080f, 1920f), 0.2)], _downs);
    }

    [Fact]
    public void KeyTap_TapsTheCentre_AsTheKeyboardFingerWhileTheMouseIsHeld()
    {
        // The centre of 1080 x 1920 is (540, 960). The first tap comes with the mouse up and uses
        // finger 0; the second comes while the mouse holds 0, so it needs a number of its own.
        _input.KeyTap(_runtime.Input, 0.1);
        _input.Handle(Mouse(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 10f, 10f), _runtime.Input, 0.2);
        _input.KeyTap(_runtime.Input, 0.3);
        _runtime.Step(0.3); // a frame that holds the presses' times

        Assert.Equal([(0, new Vector2(540f, 960f), 0.1), (0, new Vector2(20f, 20f), 0.2), (DesktopInput.KeyboardFinger, new Vector2(540f, 960f), 0.3)], _downs);
    }

    /// <summary>
    /// Builds a button event in window points, before PixelScale. SDL_Event is a union, so only the
    /// fields of the kind named by its type may be filled.
    /// </summary>
    private static SDL_Event Mouse(SDL_EventType type, float x, float y, byte button = 1, SDL_MouseID which = default, ulong ns = 0)
    {
        var e = default(SDL_Event);
        e.type = (uint)type;
        e.button.timestamp = ns;
        e.button.button = button;
        // An id left out becomes 1, an ordinary mouse, so only tests that pass the touch id get a
        // made-up event.
        e.button.which = which == default ? (SDL_MouseID)1 : which;
        e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    /// <summary>
    /// Positions are fractions of the window, 0 to 1, as SDL reports touches; a device id left out
    /// becomes 5.
    /// </summary>
    private static SDL_Event Touch(SDL_EventType type, ulong finger, float x, float y, SDL_TouchID touch = default)
    {
        var e = default(SDL_Event);
        e.type = (uint)type;
        e.tfinger.touchID = touch == default ? (SDL_TouchID)5 : touch;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        return e;
    }
}
