namespace Junction.Engine;

/// <summary>Waits of wall-clock time that resume on the main thread, inside the runtime's delay stage.</summary>
/// <remarks>
/// <c>await Delay.Milliseconds(500, this)</c>: a delay of zero or less completes at once, without a
/// frame passing. When an owner is given and has been destroyed by the time the delay ends, the
/// awaiting method does not resume. Delays count wall time and ignore the time scale.
/// </remarks>
public static class Delay
{
    /// <summary>A wait of <paramref name="milliseconds"/> of wall-clock time.</summary>
    /// <param name="milliseconds">The wait; zero or less completes at once.</param>
    /// <param name="owner">Optional owner; if it is destroyed meanwhile, the rest of the method is skipped.</param>
    public static DelayAwaitable Milliseconds(int milliseconds, Component? owner = null) => new(milliseconds, owner);
}
