namespace Junction.Engine;

/// <summary>The awaitable of <see cref="Delay.Milliseconds"/>.</summary>
public readonly struct DelayAwaitable(int milliseconds, Component? owner)
{
    /// <summary>Gets the awaiter.</summary>
    public DelayAwaiter GetAwaiter() => new(milliseconds, owner);
}
