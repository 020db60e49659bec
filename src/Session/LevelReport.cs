using Junction.Game.Replay;

namespace Junction.Session;

/// <summary>The checker's verdict on one level.</summary>
/// <param name="Name">The level's name.</param>
/// <param name="File">The level file.</param>
/// <param name="IsMain">Main level (false: tutorial).</param>
/// <param name="Lanes">Lanes of the level.</param>
/// <param name="AtStart">Lanes that drive from the start.</param>
/// <param name="Taps">Taps after the start press.</param>
/// <param name="Windows">The start press's window, then each tap's; empty when nothing won.</param>
/// <param name="Failure">Why the level is refused; null when it passes.</param>
/// <param name="Runs">Headless plays of the real game spent.</param>
/// <param name="Safest">The largest closest call between crossing cars found among winning schedules, in world units; null when not measured.</param>
public sealed record LevelReport(string Name, string File, bool IsMain, int Lanes, int AtStart, int Taps, IReadOnlyList<ActionWindow> Windows, string? Failure, int Runs, double? Safest = null)
{
    /// <summary>The narrowest window the schedule needs, in milliseconds; null when no window is bounded.</summary>
    public double? NarrowestMs => Windows.Where(w => !w.Open).Select(w => (double?)w.Milliseconds).Min();

    /// <summary>The schedule in seconds after the level is loaded: the start press, then the taps.</summary>
    public IReadOnlyList<double> Schedule => [.. Windows.Select(w => LevelFrames.SecondsOf(w.Frame))];

    /// <summary>The least margin of the crossing's centre in view over the solution's play (1 at the centre, 0 at the edge), the smaller of 9:16 and 16:9; null when not measured.</summary>
    public double? ViewMargin { get; init; }

    /// <summary>The least margin of the sign and the tapped lane's meeting points over the decision spans of the solution's play, the smaller of 9:16 and 16:9; null when not measured or when no action is a decision.</summary>
    public double? DecisionMargin { get; init; }

    /// <summary>The largest turn of the view's direction within one decision span, in degrees; null when not measured.</summary>
    public double? DecisionTurn { get; init; }

    /// <summary>The least distance on screen from the sign's centre to a meeting point of two lanes over the decision spans, in the sign picture's half-sizes; null when not measured or nothing meets.</summary>
    public double? SignClear { get; init; }

    /// <summary>Blind strategies played (see <see cref="BlindPlay"/>); 0 when none were.</summary>
    public int BlindTried { get; init; }

    /// <summary>The blind strategies that won, by name; empty for a level that must be read.</summary>
    public IReadOnlyList<string> BlindWins { get; init; } = [];

    /// <summary>True when the level passes.</summary>
    public bool Passed => Failure is null;
}
