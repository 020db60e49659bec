using System.Diagnostics;

namespace Junction.Engine;

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <summary>Seconds since the clock started.</summary>
    public double Now => _watch.Elapsed.TotalSeconds;
}
