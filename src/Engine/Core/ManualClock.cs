namespace Junction.Engine;

/// <summary>A clock that moves only when told; tests and headless runs step it exactly.</summary>
public sealed class ManualClock
{
    /// <summary>Seconds since the clock started.</summary>
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (not negative).</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
