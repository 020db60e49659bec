using System.Globalization;
using Junction.Session;

namespace Junction.Session.Checking;

/// <summary>Whether the view keeps a level's crossing on screen over the play of its solution.</summary>
/// <remarks>
/// The margin of the crossing's centre (1 at the middle of the view, 0 on its edge) is taken every frame from
/// the start press to the level's end, at 9:16 and at 16:9; the level's figure is the least of all. A level
/// whose crossing comes closer than a quarter of the half-view to the edge is refused.
/// </remarks>
public static class ViewCheck
{
    /// <summary>The least margin a level may have.</summary>
    public const double MinMargin = 0.25;

    /// <summary>The report with its view margin, refused when the margin is under <see cref="MinMargin"/>; a report refused already is left as it is.</summary>
    public static LevelReport Apply(LevelSandbox sandbox, LevelReport report)
    {
        if (!report.Passed || report.Windows.Count == 0)
        {
            return report;
        }
        var (portrait, landscape, won) = CrossingView.Measure(sandbox, [.. report.Windows.Select(w => w.Frame)]);
        var margin = Math.Round(Math.Min(portrait, landscape), 2);
        report = report with { ViewMargin = margin };
        if (!won)
        {
            return report with { Failure = "the solution did not win when played again to measure the view" };
        }
        if (margin < MinMargin)
        {
            var worst = portrait <= landscape ? "9:16" : "16:9";
            return report with { Failure = string.Create(CultureInfo.InvariantCulture, $"the crossing leaves the view: margin {margin:0.00} at {worst} is under {MinMargin:0.00}") };
        }
        return report;
    }

    /// <summary>Checks <paramref name="level"/> (a name or a level file) and its view.</summary>
    /// <param name="scratch">The folder for the plays' data folders; null for the usual place.</param>
    /// <param name="firstRefusal">Only the verdict matters (a level search): see <see cref="LevelSolver.Check(LevelSandbox, bool, bool)"/>.</param>
    public static LevelReport Check(string level, string? descriptions, string? scratch = null, bool firstRefusal = false)
    {
        using var sandbox = LevelSandbox.Create(level, descriptions: descriptions, scratch: scratch);
        return Apply(sandbox, LevelSolver.Check(sandbox, sandbox.Kind == Base.LevelType.Main, firstRefusal));
    }
}
