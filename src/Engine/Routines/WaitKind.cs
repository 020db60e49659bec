namespace Junction.Engine;

/// <summary>What a routine waits for before its next step.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame's routine stage (the default value).</summary>
    NextFrame,

    /// <summary>The end of the current frame.</summary>
    EndOfFrame,

    /// <summary>The next fixed physics step, after its fixed-update callbacks.</summary>
    FixedStep,

    /// <summary>A number of seconds of scaled game time.</summary>
    Seconds,

    /// <summary>The end of another routine.</summary>
    Routine,
}
