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

/// <summary>A routine's wait; a small struct, so yielding allocates nothing.</summary>
/// <remarks>A routine is an <c>IEnumerator&lt;Wait&gt;</c>; <c>yield return default</c> waits one frame.</remarks>
public readonly record struct Wait(WaitKind Kind, float Duration, RoutineHandle Target)
{
    /// <summary>Wait one frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Wait until the end of this frame.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, default);

    /// <summary>Wait for the next fixed physics step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep, 0, default);

    /// <summary>Wait <paramref name="seconds"/> of scaled game time (at least one frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, default);

    /// <summary>Wait until the routine of <paramref name="routine"/> has ended (at once when it already has).</summary>
    public static Wait For(RoutineHandle routine) => new(WaitKind.Routine, 0, routine);
}

/// <summary>Handle of a running routine; carries a generation so a stale handle stops nothing.</summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    /// <summary>The empty handle (no routine).</summary>
    public static RoutineHandle None => default;

    /// <summary>True for the empty handle.</summary>
    public bool IsEmpty => Generation == 0;

    /// <summary>Whether the routine is still running in the current runtime.</summary>
    public bool IsRunning => !IsEmpty && (GameRuntime.Current?.Routines.IsRunning(this) ?? false);
}
