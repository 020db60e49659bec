namespace Junction.Engine;

/// <summary>The awaitable of <see cref="Delay.Milliseconds"/> and <see cref="Delay.GameMilliseconds(int, Component?)"/>.</summary>
public readonly struct DelayAwaitable(int milliseconds, Component? owner, bool game, double? from)
{
    /// <summary>Gets the awaiter.</summary>
    public DelayAwaiter GetAwaiter() => new(milliseconds, owner, game, from);
}
