using System.Globalization;
using Junction.Session;

namespace Junction.Session.Checking;

/// <summary>How hard a checked level is, from the windows the checker measured.</summary>
/// <remarks>
/// Each real decision (an action whose window is bounded) adds one second divided by its window: the
/// precision it demands of the finger, so halving a window doubles its share, and decisions add up
/// because each is one more chance to miss. Each lane that drives from the start adds
/// <see cref="MovingLaneWeight"/>: the screen is busier to read before the first press. Open windows
/// add nothing. A level of two 1.5 s taps rates 1.3; six taps of 250 ms rate 24.
/// </remarks>
public static class Difficulty
{
    /// <summary>What a lane driving from the start adds.</summary>
    public const double MovingLaneWeight = 0.5;

    /// <summary>The difficulty of a level that passed; 0 for one with no windows.</summary>
    public static double Of(LevelReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        return Of(report.Windows, report.AtStart);
    }

    /// <summary>The difficulty of the windows <paramref name="windows"/> of a level with <paramref name="atStart"/> lanes driving from the start.</summary>
    public static double Of(IReadOnlyList<ActionWindow> windows, int atStart)
    {
        ArgumentNullException.ThrowIfNull(windows);
        var d = MovingLaneWeight * atStart;
        foreach (var w in windows)
        {
            if (!w.Open)
            {
                d += 1000.0 / w.Milliseconds;
            }
        }
        return d;
    }

    /// <summary>Real decisions of a level: actions with a bounded window.</summary>
    public static int Decisions(LevelReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var n = 0;
        foreach (var w in report.Windows)
        {
            n += w.Open ? 0 : 1;
        }
        return n;
    }

    /// <summary>The difficulty as shown in the table.</summary>
    public static string Format(double d) => d.ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>The rules a whole set of levels must keep: a rising curve of main levels, no two levels alike.</summary>
public static class Curve
{
    /// <summary>How far below the hardest earlier main level a breather may fall, as a share of it.</summary>
    public const double DipTolerance = 0.2;

    /// <summary>Two windows this close (two frames) count as the same window.</summary>
    public const double AlikeWindowMs = 34;

    /// <summary>Why the set is refused, one line per fault; empty when it keeps the rules.</summary>
    /// <param name="reports">Every level that passed on its own, tutorials first, then main levels in play order.</param>
    public static List<string> Check(IReadOnlyList<LevelReport> reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        var faults = new List<string>();
        var peak = 0.0;
        string? peakName = null;
        var dipBefore = false;
        LevelReport? last = null;
        foreach (var r in reports)
        {
            if (!r.IsMain || !r.Passed)
            {
                continue;
            }
            var d = Difficulty.Of(r);
            var dip = peakName is not null && d < peak;
            if (dip && d < (1 - DipTolerance) * peak)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Name}: difficulty {Difficulty.Format(d)} falls more than {DipTolerance * 100:0}% below {peakName} ({Difficulty.Format(peak)})"));
            }
            else if (dip && dipBefore)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Name}: a second breather in a row, below {peakName} ({Difficulty.Format(peak)})"));
            }
            dipBefore = dip;
            if (d >= peak)
            {
                peak = d;
                peakName = r.Name;
            }
            last = r;
        }
        if (last is not null && peakName != last.Name)
        {
            faults.Add(string.Create(CultureInfo.InvariantCulture, $"{last.Name}: the last main level must be the hardest, {peakName} ({Difficulty.Format(peak)}) is harder"));
        }
        for (var a = 0; a < reports.Count; a++)
        {
            for (var b = a + 1; b < reports.Count; b++)
            {
                if (Alike(reports[a], reports[b]))
                {
                    faults.Add($"{reports[b].Name}: alike in lanes and windows to {reports[a].Name}");
                }
            }
        }
        return faults;
    }

    /// <summary>True when two passed levels have the same lanes and windows: a player would not tell them apart.</summary>
    public static bool Alike(LevelReport a, LevelReport b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (!a.Passed || !b.Passed || a.Lanes != b.Lanes || a.AtStart != b.AtStart || a.Windows.Count != b.Windows.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Windows.Count; i++)
        {
            var (x, y) = (a.Windows[i], b.Windows[i]);
            if (x.Open != y.Open || (!x.Open && Math.Abs(x.Milliseconds - y.Milliseconds) > AlikeWindowMs))
            {
                return false;
            }
        }
        return true;
    }
}
