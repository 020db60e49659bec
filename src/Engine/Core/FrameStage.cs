namespace Junction.Engine;

/// <summary>The stages of a runtime's frame, in the order the frame runs them.</summary>
public enum FrameStage
{
    /// <summary>Frame count, wall and game time, the fixed-step backlog.</summary>
    Clocks,

    /// <summary>Each due fixed step: the presses made by its time, fixed-update callbacks, routines waiting for the step, world moves brought to its time, the physics step, contact callbacks.</summary>
    FixedSteps,

    /// <summary>The rest of the frame's queued taps and pointer moves delivered to the widgets and the finger events.</summary>
    Input,

    /// <summary>First-frame callbacks of new components, then the per-frame callbacks.</summary>
    Update,

    /// <summary>Running tweens advanced.</summary>
    Tweens,

    /// <summary>Routines resumed for this frame.</summary>
    Routines,

    /// <summary>Wall-clock continuations of awaited delays.</summary>
    Delays,

    /// <summary>Late callbacks (cameras follow what moved).</summary>
    Late,

    /// <summary>Routines waiting for the end of the frame.</summary>
    EndOfFrame,

    /// <summary>Objects destroyed during the frame torn down.</summary>
    Destroy,
}
