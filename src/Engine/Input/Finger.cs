using System.Numerics;

namespace Junction.Engine.Input;

/// <summary>A finger on the screen (the mouse is finger 0).</summary>
public sealed class Finger
{
    /// <summary>The finger's index: 0 for the mouse, touch points from 1.</summary>
    public int Index { get; internal set; }

    /// <summary>Where the finger is, in screen pixels (top-left origin, y down).</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where it was at the end of the last frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>When the finger last went down, moved or went up, in seconds of game time (<see cref="GameRuntime.GameTime"/>).</summary>
    /// <remarks>
    /// The host stamps each event on the wall clock when it happened; the runtime places that moment in the
    /// frame that dispatches it (so it can lie before the frame's own time) and dispatches the event before
    /// the first fixed step at or after it.
    /// </remarks>
    public double Time { get; internal set; }

    /// <summary>Whether the finger is over a widget of the user interface now.</summary>
    public bool IsOverGui { get; internal set; }

    /// <summary>Whether the finger went down over a widget.</summary>
    public bool StartedOverGui { get; internal set; }
}
