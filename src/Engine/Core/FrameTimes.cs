using System.Diagnostics;

namespace Junction.Engine;

/// <summary>How long each stage of the last frame took: a preallocated table the frame fills in place.</summary>
/// <remarks>Read between frames (a debug overlay, a benchmark); reading allocates nothing.</remarks>
public sealed class FrameTimes
{
    /// <summary>Number of stages.</summary>
    public const int StageCount = (int)FrameStage.Destroy + 1;

    private static readonly double MillisecondsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly long[] _ticks = new long[StageCount];
    private long _mark;

    /// <summary>Milliseconds <paramref name="stage"/> took in the last frame.</summary>
    public double this[FrameStage stage] => _ticks[(int)stage] * MillisecondsPerTick;

    /// <summary>Milliseconds of the whole last frame.</summary>
    public double TotalMilliseconds
    {
        get
        {
            long sum = 0;
            foreach (var t in _ticks)
            {
                sum += t;
            }
            return sum * MillisecondsPerTick;
        }
    }

    /// <summary>Starts timing a frame.</summary>
    internal void Begin() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Records the time since the last mark as <paramref name="stage"/>'s.</summary>
    internal void End(FrameStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)stage] = now - _mark;
        _mark = now;
    }
}
