namespace Junction.Engine;

/// <summary>Waits that resume on the main thread: of wall-clock time, or of game time.</summary>
/// <remarks>
/// <c>await Delay.Milliseconds(500, this)</c>: a delay of zero or less completes at once, without a
/// frame passing. When an owner is given and has been destroyed by the time the delay ends, the
/// awaiting method does not resume. Wall-clock delays count wall time, ignore the time scale and run on
/// through a pause. Game-clock delays count game time: they stop with it while the game is paused, are
/// not shortened by a frame longer than the runtime's largest step, and end at their own moment in
/// order with the frame's presses and fixed steps, so what they start does not depend on the frame rate.
/// </remarks>
public static class Delay
{
    /// <summary>A wait of <paramref name="milliseconds"/> of wall-clock time.</summary>
    /// <param name="milliseconds">The wait; zero or less completes at once.</param>
    /// <param name="owner">Optional owner; if it is destroyed meanwhile, the rest of the method is skipped.</param>
    public static DelayAwaitable Milliseconds(int milliseconds, Component? owner = null) => new(milliseconds, owner, game: false, from: null);

    /// <summary>A wait of <paramref name="milliseconds"/> of game time, counted from the moment being handled (<see cref="GameRuntime.EventTime"/>).</summary>
    /// <param name="milliseconds">The wait; zero or less completes at once.</param>
    /// <param name="owner">Optional owner; if it is destroyed meanwhile, the rest of the method is skipped.</param>
    public static DelayAwaitable GameMilliseconds(int milliseconds, Component? owner = null) => new(milliseconds, owner, game: true, from: null);

    /// <summary>A wait that ends <paramref name="milliseconds"/> of game time after the game time <paramref name="from"/>.</summary>
    /// <remarks>An end already past resumes at the next point the runtime takes timed events (at the latest in the frame's delay stage), as of that end.</remarks>
    /// <param name="milliseconds">The wait; zero or less completes at once.</param>
    /// <param name="from">The game time the wait counts from.</param>
    /// <param name="owner">Optional owner; if it is destroyed meanwhile, the rest of the method is skipped.</param>
    public static DelayAwaitable GameMilliseconds(int milliseconds, double from, Component? owner = null) => new(milliseconds, owner, game: true, from: from);
}
