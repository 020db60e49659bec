namespace Junction.Engine;

/// <summary>The stages of a host's frame around the runtime's step, in the order <see cref="HostLoop"/> runs them.</summary>
/// <remarks>A host without a window leaves the stages it has no part in empty; they stay in the table at zero.</remarks>
public enum HostStage
{
    /// <summary>Pending window and input events handled, the pause and the size brought up to date.</summary>
    Events,

    /// <summary>The runtime's step (its own stages are in <see cref="FrameTimes"/>), with what goes in just before it.</summary>
    Step,

    /// <summary>The sound device's queue topped up.</summary>
    Audio,

    /// <summary>The scene and its canvas drawn, and a screenshot taken when asked for.</summary>
    Draw,

    /// <summary>The swap: the frame handed to the display (with vsync, the wait for it).</summary>
    Present,

    /// <summary>Waiting out the rest of the display's period where the swap did not.</summary>
    Pacing,
}
