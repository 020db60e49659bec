namespace Junction.Engine.Input;

/// <summary>Touch input of one runtime: finger-down events and the fingers on the screen.</summary>
/// <remarks>Placeholder seam: the host feeds pointer events; the frame's input stage dispatches them.</remarks>
public sealed class TouchInput
{
    internal TouchInput(GameRuntime runtime)
    {
        Runtime = runtime;
    }

    internal GameRuntime Runtime { get; }

    /// <summary>Dispatches queued pointer events: widget clicks, then finger-down events.</summary>
    internal void Dispatch()
    {
    }
}
