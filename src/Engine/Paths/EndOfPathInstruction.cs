namespace Junction.Engine.Paths;

/// <summary>What a distance beyond either end of a path means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Start again from the beginning: distances wrap around the length.</summary>
    Loop,

    /// <summary>Go back along the path and forth again (to and fro).</summary>
    Reverse,

    /// <summary>Stay at the end (or at the start, for distances below zero).</summary>
    Stop,
}
