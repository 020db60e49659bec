using System.Globalization;
using Junction.Session;

namespace Junction.Session.Checking;

/// <summary>Whether the view keeps a level's traffic on screen over the play of its solution, and holds still while the player decides.</summary>
/// <remarks>
/// The margin of the crossing's centre (1 at the middle of the view, 0 on its edge) is taken every frame from
/// the start press to the level's end, at 9:16 and at 16:9; the level's figure is the least of all. A level
/// whose crossing comes closer than a quarter of the half-view to the edge is refused. Over each decision span
/// (from a second before an action's window opens until the action) the sign and every point where the
/// tapped lane's path meets another lane's must stay a fifth of the half-view inside, the view may turn at
/// most 15 degrees, and the sign's picture may cover no meeting point of two lanes.
/// </remarks>
public static class ViewCheck
{
    /// <summary>The least margin a level may have.</summary>
    public const double MinMargin = 0.25;

    /// <summary>The least margin the sign and the tapped lane's meeting points may have while the player decides.</summary>
    public const double MinDecisionMargin = 0.2;

    /// <summary>The largest turn of the view within one decision span, in degrees.</summary>
    public const double MaxDecisionTurn = 15;

    /// <summary>The report with its view measures, refused when the view loses the crossing, is not calm while the player decides, or the sign covers a meeting point; a report refused already is left as it is.</summary>
    public static LevelReport Apply(LevelSandbox sandbox, LevelReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        // A level refused for its play still has its view measured, when its play was found.
        if (report.Windows.Count == 0 || report.Windows.Any(w => w.From > w.To))
        {
            return report;
        }
        var refused = !report.Passed;
        var m = CrossingView.Measure(sandbox, report.Windows);
        var margin = Math.Round(Math.Min(m.Portrait, m.Landscape), 2);
        double? decision = m.DecisionPortrait is { } dp && m.DecisionLandscape is { } dl ? Math.Round(Math.Min(dp, dl), 2) : null;
        var turn = Math.Round(m.DecisionTurn, 1);
        double? signClear = m.SignClear is { } c ? Math.Round(c, 2) : null;
        report = report with { ViewMargin = margin, DecisionMargin = decision, DecisionTurn = turn, SignClear = signClear };
        if (refused)
        {
            return report;
        }
        if (!m.Won)
        {
            return report with { Failure = "the solution did not win when played again to measure the view" };
        }
        if (margin < MinMargin)
        {
            var worst = m.Portrait <= m.Landscape ? "9:16" : "16:9";
            return report with { Failure = string.Create(CultureInfo.InvariantCulture, $"the crossing leaves the view: margin {margin:0.00} at {worst} is under {MinMargin:0.00}") };
        }
        if (decision is { } d && d < MinDecisionMargin)
        {
            var worst = m.DecisionPortrait <= m.DecisionLandscape ? "9:16" : "16:9";
            return report with { Failure = string.Create(CultureInfo.InvariantCulture, $"the sign or a meeting point of the tapped lane nears the edge while the player decides: margin {d:0.00} at {worst} is under {MinDecisionMargin:0.00}") };
        }
        if (turn > MaxDecisionTurn)
        {
            return report with { Failure = string.Create(CultureInfo.InvariantCulture, $"the view turns {turn:0.0} degrees while the player decides, more than {MaxDecisionTurn:0}") };
        }
        if (signClear is { } s && s < CrossingView.SignCoverLimit)
        {
            return report with { Failure = string.Create(CultureInfo.InvariantCulture, $"the sign covers a meeting point of two lanes on screen ({s:0.00} of its half-size from its centre)") };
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
