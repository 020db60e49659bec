namespace Junction.Game.Replay;

/// <summary>A level's solution: the start press and the taps, in seconds after the level is loaded.</summary>
/// <param name="Start">The start press.</param>
/// <param name="Taps">The taps after it.</param>
/// <param name="Safest">The largest closest call between crossing cars that the checker found for the level, in world units; null when it gave none.</param>
public sealed record LevelSolution(double Start, IReadOnlyList<double> Taps, double? Safest = null);
