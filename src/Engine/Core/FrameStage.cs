namespace Junction.Engine;

/// <summary>The stages of a runtime's frame, in the order the frame runs them.</summary>
public enum FrameStage
{
    /// <summary>Frame count, wall and game time, the fixed-step backlog.</summary>
    Clocks,

    /// <summary>In each due fixed step: the presses made by its time, delivered before the world steps.</summary>
    /// <remarks>This and the fixed stages after it add up over the frame's fixed steps (none in a frame too short for one).</remarks>
    FixedInput,

    /// <summary>In each fixed step: the fixed-update callbacks.</summary>
    FixedUpdate,

    /// <summary>In each fixed step: routines waiting for the physics step.</summary>
    FixedRoutines,

    /// <summary>In each fixed step: world-position moves brought to the step's time.</summary>
    WorldMoves,

    /// <summary>In each fixed step: the physics world's step (bodies, contacts found).</summary>
    Physics,

    /// <summary>In each fixed step: contact callbacks of the step.</summary>
    Contacts,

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
