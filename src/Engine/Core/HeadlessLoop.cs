namespace Junction.Engine;

/// <summary>The host loop without a window: no events, sound, drawing, presenting or pacing; every step is one fixed frame of a manual clock.</summary>
/// <remarks>Sessions, tools and the game's headless run step through it, as fast as the machine goes.</remarks>
public class HeadlessLoop : HostLoop
{
    /// <summary>A loop stepping <paramref name="runtime"/> by frames of <paramref name="frameSeconds"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The frame is not a positive, finite number of seconds.</exception>
    public HeadlessLoop(GameRuntime runtime, double frameSeconds)
        : base(runtime)
    {
        if (!(frameSeconds > 0) || !double.IsFinite(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "a frame must last a positive, finite time");
        }
        FrameSeconds = frameSeconds;
    }

    /// <summary>Seconds of one frame.</summary>
    public double FrameSeconds { get; }

    /// <inheritdoc/>
    public override double ComingFrameSeconds => FrameSeconds;

    /// <inheritdoc/>
    protected override double ElapsedSeconds() => FrameSeconds;
}
