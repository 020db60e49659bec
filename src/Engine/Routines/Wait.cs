namespace Junction.Engine;

/// <summary>A routine's wait; a small struct, so yielding allocates nothing.</summary>
/// <remarks>A routine is an <c>IEnumerator&lt;Wait&gt;</c>; <c>yield return default</c> waits one frame.</remarks>
public readonly record struct Wait(WaitKind Kind, float Duration, RoutineHandle Target, double From = double.NaN)
{
    /// <summary>Wait one frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Wait until the end of this frame.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, default);

    /// <summary>Wait for the next fixed physics step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep, 0, default);

    /// <summary>Wait <paramref name="seconds"/> of scaled game time (at least one frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, default);

    /// <summary>Wait until <paramref name="seconds"/> of scaled game time have passed since the game time <paramref name="from"/> (at least one frame).</summary>
    /// <remarks>For work begun as of an earlier moment than the frame's, such as a press made between two frames: the wait ends when it would have had it begun then.</remarks>
    public static Wait SecondsFrom(double from, float seconds) => new(WaitKind.Seconds, seconds, default, from);

    /// <summary>Wait until the routine of <paramref name="routine"/> has ended (at once when it already has).</summary>
    public static Wait For(RoutineHandle routine) => new(WaitKind.Routine, 0, routine);
}
