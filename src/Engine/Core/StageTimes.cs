using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Junction.Engine;

/// <summary>How long each stage of the last frame took, one entry per value of <typeparamref name="TStage"/>: a preallocated table filled in place.</summary>
/// <remarks>
/// The runtime's frame (<see cref="FrameTimes"/>) and a host's frame around it (events, drawing, the
/// swap) keep their tables in this one form. <typeparamref name="TStage"/> numbers its stages 0, 1, 2
/// and on in the order they run. Begin and end on the thread that runs the frame; read between frames
/// (a debug overlay, a benchmark); reading allocates nothing. A stage run once a frame is ended with
/// <see cref="End"/>; one run several times a frame (a stage inside each fixed step) with <see cref="Add"/>,
/// which sums its runs since <see cref="Begin"/>.
/// </remarks>
public class StageTimes<TStage>
    where TStage : struct, Enum
{
    private static readonly double MillisecondsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly long[] _ticks = new long[Count];
    private long _mark;

    /// <summary>Number of stages.</summary>
    public static int Count { get; } = Enum.GetValues<TStage>().Length;

    /// <summary>Milliseconds <paramref name="stage"/> took in the last frame.</summary>
    public double this[TStage stage] => _ticks[Index(stage)] * MillisecondsPerTick;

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

    /// <summary>Starts timing a frame: every stage at zero until it runs.</summary>
    public void Begin()
    {
        Array.Clear(_ticks);
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Records the time since the last mark as <paramref name="stage"/>'s.</summary>
    public void End(TStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[Index(stage)] = now - _mark;
        _mark = now;
    }

    /// <summary>Adds the time since the last mark to <paramref name="stage"/>'s, for a stage that runs more than once a frame.</summary>
    public void Add(TStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[Index(stage)] += now - _mark;
        _mark = now;
    }

    private static int Index(TStage stage) => Unsafe.As<TStage, int>(ref stage);
}
