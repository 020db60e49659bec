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
    /// <param name="time">When, in seconds on the runtime's wall clock; null for the wall time of the last frame.</param>
    public void PointerDown(int finger, Vector2 screenPoint, double? time = null) => Enqueue(PointerPhase.Down, finger, screenPoint, time);

    /// <summary>Queues a move of <paramref name="finger"/> (pressed or hovering) to a screen point; <paramref name="time"/> as for <see cref="PointerDown"/>.</summary>
    public void PointerMove(int finger, Vector2 screenPoint, double? time = null) => Enqueue(PointerPhase.Move, finger, screenPoint, time);

    /// <summary>Queues the release of <paramref name="finger"/> at a screen point; <paramref name="time"/> as for <see cref="PointerDown"/>.</summary>
    public void PointerUp(int finger, Vector2 screenPoint, double? time = null) => Enqueue(PointerPhase.Up, finger, screenPoint, time);

    /// <summary>Queues a press and release at one point, as one tap; <paramref name="time"/> as for <see cref="PointerDown"/>.</summary>
    public void Tap(Vector2 screenPoint, int finger = 0, double? time = null)
    {
        PointerDown(finger, screenPoint, time);
        PointerUp(finger, screenPoint, time);
    }

    private void Enqueue(PointerPhase phase, int finger, Vector2 screenPoint, double? time) =>
        _queue.Add(new PointerEvent(phase, finger, screenPoint, time ?? Runtime.WallTime));

    /// <summary>Dispatches queued pointer events: widget presses and clicks, finger records, finger-down events.</summary>
    internal void Dispatch()
    {
        foreach (var f in _fingers)
        {
            f.LastScreenPosition = f.ScreenPosition;
        }
        if (_queue.Count == 0)
        {
            return;
        }
        _dispatching.Clear();
        _dispatching.AddRange(_queue);
        _queue.Clear();
        foreach (var e in _dispatching)
        {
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
        _dispatching.Clear();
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
    }

    private readonly record struct PointerEvent(PointerPhase Phase, int Finger, Vector2 Position, double Time);
}
