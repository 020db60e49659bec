using System.Numerics;

namespace Junction.Engine.Input;

/// <summary>Touch input of one runtime: finger-down events and the fingers on the screen.</summary>
/// <remarks>
/// The host queues pointer events at any time; the frame's input stage dispatches them in order:
/// the widget toolkit sees each press first (for its clicks), then <see cref="FingerDown"/> is raised
/// with the finger record, which tells whether the finger is over the interface.
/// </remarks>
public sealed class TouchInput
{
    private readonly List<PointerEvent> _queue = [];
    private readonly List<PointerEvent> _dispatching = [];
    private readonly List<Finger> _fingers = [];
    private readonly Stack<Finger> _spare = new();

    internal TouchInput(GameRuntime runtime)
    {
        Runtime = runtime;
    }

    internal GameRuntime Runtime { get; }

    /// <summary>Raised in the input stage for every finger that touches the screen.</summary>
    public event Action<Finger>? FingerDown;

    /// <summary>Raised in the input stage for every finger that leaves the screen.</summary>
    public event Action<Finger>? FingerUp;

    /// <summary>The fingers on the screen, in the order they touched it.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>The widget toolkit, when one is running.</summary>
    public IPointerTarget? Ui { get; set; }

    /// <summary>The current pointer position: the mouse, or the first touch.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Queues a press of <paramref name="finger"/> at a screen point.</summary>
    /// <param name="finger">The finger's index.</param>
    /// <param name="screenPoint">Where, in screen pixels.</param>
    /// <param name="time">When, in seconds on the runtime's wall clock (<see cref="GameRuntime.WallTime"/>); null for the game time of the frame that dispatches it.</param>
    public void PointerDown(int finger, Vector2 screenPoint, double? time = null) => Enqueue(PointerPhase.Down, finger, screenPoint, time, TimeBase.Wall);

    /// <summary>Queues a move of <paramref name="finger"/> (pressed or hovering) to a screen point; <paramref name="time"/> as for <see cref="PointerDown"/>.</summary>
    public void PointerMove(int finger, Vector2 screenPoint, double? time = null) => Enqueue(PointerPhase.Move, finger, screenPoint, time, TimeBase.Wall);

    /// <summary>Queues the release of <paramref name="finger"/> at a screen point; <paramref name="time"/> as for <see cref="PointerDown"/>.</summary>
    public void PointerUp(int finger, Vector2 screenPoint, double? time = null) => Enqueue(PointerPhase.Up, finger, screenPoint, time, TimeBase.Wall);

    /// <summary>Queues a press and release at one point, as one tap; <paramref name="time"/> as for <see cref="PointerDown"/>.</summary>
    public void Tap(Vector2 screenPoint, int finger = 0, double? time = null)
    {
        PointerDown(finger, screenPoint, time);
        PointerUp(finger, screenPoint, time);
    }

    /// <summary>Queues a tap made at the game time <paramref name="gameTime"/>, which may lie in a later frame (a replayed press).</summary>
    /// <remarks>Events are dispatched in the order they were queued: queue presses in time order.</remarks>
    public void TapAt(Vector2 screenPoint, double gameTime, int finger = 0)
    {
        Enqueue(PointerPhase.Down, finger, screenPoint, gameTime, TimeBase.Game);
        Enqueue(PointerPhase.Up, finger, screenPoint, gameTime, TimeBase.Game);
    }

    /// <summary>Queues a tap made at the game time <paramref name="gameTime"/> at the point <paramref name="aim"/> gives when the tap is dispatched.</summary>
    /// <remarks>For a replayed press on a widget that may move before its time comes (a card shown earlier in the same frame): the point is taken as of the press's own time, not when it was queued.</remarks>
    public void TapAt(Func<Vector2> aim, double gameTime, int finger = 0)
    {
        ArgumentNullException.ThrowIfNull(aim);
        _queue.Add(new PointerEvent(PointerPhase.Act, finger, default, gameTime, TimeBase.Game, () =>
        {
            var down = new PointerEvent(PointerPhase.Down, finger, aim(), gameTime, TimeBase.Game);
            if (finger == 0 || _fingers.Count == 0 || _fingers[0].Index == finger)
            {
                PointerPosition = down.Position;
            }
            Down(down);
            Up(down with { Phase = PointerPhase.Up });
        }));
    }

    /// <summary>Queues <paramref name="action"/> to run at the game time <paramref name="gameTime"/>, in order with the presses, as a press would.</summary>
    /// <remarks>For what a replay does besides presses (a level loaded from a menu): it runs while <see cref="PressTime"/> gives its time, so what it makes counts from that moment. A failure stops the game as a failing handler does.</remarks>
    public void ActAt(double gameTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Add(new PointerEvent(PointerPhase.Act, 0, default, gameTime, TimeBase.Game, action));
    }

    /// <summary>The game time of the press being dispatched (its own time); null outside dispatch.</summary>
    public double? PressTime => _pressTime;

    /// <summary>Events queued and not yet dispatched.</summary>
    public int Pending => _queue.Count;

    private double? _pressTime;
    private double _frameWallStart;
    private double _frameGameStart;

    private void Enqueue(PointerPhase phase, int finger, Vector2 screenPoint, double? time, TimeBase basis) =>
        _queue.Add(new PointerEvent(phase, finger, screenPoint, time ?? 0, time is null ? TimeBase.Frame : basis));

    /// <summary>Notes where the frame about to run starts on both clocks, before they advance.</summary>
    internal void BeginFrame(double wallTime, double gameTime)
    {
        _frameWallStart = wallTime;
        _frameGameStart = gameTime;
        foreach (var f in _fingers)
        {
            f.LastScreenPosition = f.ScreenPosition;
        }
    }

    /// <summary>The game time of the first event waiting in the queue; null when none waits.</summary>
    internal double? NextTime => _queue.Count > 0 ? GameTimeOf(_queue[0]) : null;

    /// <summary>Dispatches, in queue order, the events made at or before the game time <paramref name="until"/>.</summary>
    /// <remarks>Called before each fixed step with its time and once more in the input stage with the frame's time, so each press is in the world before the first fixed step at or after it.</remarks>
    internal void Dispatch(double until)
    {
        if (_queue.Count == 0)
        {
            return;
        }
        var n = 0;
        while (n < _queue.Count && GameTimeOf(_queue[n]) <= until + 1e-9)
        {
            n++;
        }
        DispatchFirst(n);
    }

    /// <summary>Dispatches the first event of the queue alone (the runtime interleaves presses with game-clock waits this way).</summary>
    internal void DispatchNext() => DispatchFirst(Math.Min(1, _queue.Count));

    private void DispatchFirst(int n)
    {
        if (n == 0)
        {
            return;
        }
        _dispatching.Clear();
        for (var i = 0; i < n; i++)
        {
            var e = _queue[i];
            _dispatching.Add(e with { Time = GameTimeOf(e), Basis = TimeBase.Game });
        }
        _queue.RemoveRange(0, n);
        try
        {
            foreach (var e in _dispatching)
            {
                _pressTime = e.Time;
                if (e.Act is { } act)
                {
                    Act(act);
                    continue;
                }
                if (e.Finger == 0 || _fingers.Count == 0 || _fingers[0].Index == e.Finger)
                {
                    PointerPosition = e.Position;
                }
                switch (e.Phase)
                {
                    case PointerPhase.Down:
                        Down(e);
                        break;
                    case PointerPhase.Move:
                        Move(e);
                        break;
                    default:
                        Up(e);
                        break;
                }
            }
        }
        finally
        {
            _pressTime = null;
            _dispatching.Clear();
        }
    }

    /// <summary>The game time an event was made at: a wall time is placed in the frame by the two clocks' progress, clamped to the frame.</summary>
    private double GameTimeOf(in PointerEvent e)
    {
        var gameEnd = Runtime.GameTime;
        switch (e.Basis)
        {
            case TimeBase.Game:
                return e.Time;
            case TimeBase.Frame:
                return gameEnd;
            default:
                var wallSpan = Runtime.WallTime - _frameWallStart;
                var gameSpan = gameEnd - _frameGameStart;
                if (wallSpan <= 0)
                {
                    return gameEnd;
                }
                var offset = Math.Clamp(e.Time - _frameWallStart, 0, wallSpan);
                // Both clocks kept pace (no slow motion, no clamped frame): the offset carries over as it is.
                return gameSpan == wallSpan ? _frameGameStart + offset : _frameGameStart + (offset / wallSpan * gameSpan);
        }
    }

    private void Down(PointerEvent e)
    {
        if (Runtime.IsPaused)
        {
            return; // a paused game takes no presses
        }
        var f = Find(e.Finger);
        if (f is null)
        {
            f = _spare.Count > 0 ? _spare.Pop() : new Finger();
            f.Index = e.Finger;
            f.LastScreenPosition = e.Position;
            _fingers.Add(f);
        }
        f.ScreenPosition = e.Position;
        f.Time = e.Time;
        f.IsOverGui = Ui?.IsOverUi(e.Position) ?? false;
        f.StartedOverGui = f.IsOverGui;
        Ui?.PointerDown(e.Finger, e.Position);
        Raise(FingerDown, f);
    }

    private void Move(PointerEvent e)
    {
        var f = Find(e.Finger);
        if (f is null)
        {
            return;
        }
        f.ScreenPosition = e.Position;
        f.Time = e.Time;
        f.IsOverGui = Ui?.IsOverUi(e.Position) ?? false;
        Ui?.PointerMove(e.Finger, e.Position);
    }

    private void Up(PointerEvent e)
    {
        var f = Find(e.Finger);
        Ui?.PointerUp(e.Finger, e.Position);
        if (f is null)
        {
            return;
        }
        f.ScreenPosition = e.Position;
        f.Time = e.Time;
        _fingers.Remove(f);
        Raise(FingerUp, f);
        _spare.Push(f);
    }

    private void Act(Action act)
    {
        try
        {
            act();
        }
        catch (Exception ex)
        {
            Runtime.Unhandled(ex, "a queued action failed");
        }
    }

    private Finger? Find(int index)
    {
        foreach (var f in _fingers)
        {
            if (f.Index == index)
            {
                return f;
            }
        }
        return null;
    }

    private void Raise(Action<Finger>? handlers, Finger f)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Finger>)d)(f);
            }
            catch (Exception ex)
            {
                Runtime.Unhandled(ex, "a finger handler failed");
            }
        }
    }

    private enum PointerPhase : byte
    {
        Down,
        Move,
        Up,
        Act,
    }

    private enum TimeBase : byte
    {
        Wall,
        Game,
        Frame,
    }

    private readonly record struct PointerEvent(PointerPhase Phase, int Finger, Vector2 Position, double Time, TimeBase Basis, Action? Act = null);
}
