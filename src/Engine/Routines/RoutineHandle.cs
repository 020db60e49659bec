namespace Junction.Engine;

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
