using System.Runtime.CompilerServices;

namespace Junction.Engine;

/// <summary>The awaiter of a wall-clock or game-clock delay.</summary>
public readonly struct DelayAwaiter(int milliseconds, Component? owner, bool game, double? from) : ICriticalNotifyCompletion
{
    /// <summary>True for delays of zero or less.</summary>
    public bool IsCompleted => milliseconds <= 0;

    /// <summary>Nothing to return.</summary>
    public void GetResult() { }

    /// <inheritdoc />
    public void OnCompleted(Action continuation)
    {
        var delays = GameRuntime.Require().Delays;
        if (game)
        {
            delays.ScheduleGame(milliseconds, from, owner, continuation);
        }
        else
        {
            delays.Schedule(milliseconds, owner, continuation);
        }
    }

    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
}
