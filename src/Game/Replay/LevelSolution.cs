namespace Junction.Game.Replay;

/// <summary>A level's solution: the start press and the taps, in seconds after the level is loaded.</summary>
public sealed record LevelSolution(double Start, IReadOnlyList<double> Taps);
