namespace Junction.Session;

/// <summary>How one headless play of a level ended.</summary>
/// <param name="Won">No crash until the horizon after the last action and, for a full schedule, the level was won.</param>
/// <param name="CrashFrame">The level frame of the first crash, or null.</param>
/// <param name="Frames">Level frames played.</param>
public readonly record struct RunOutcome(bool Won, int? CrashFrame, int Frames);
