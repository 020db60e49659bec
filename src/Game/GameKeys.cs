using Junction.Engine;
using Junction.Game.Replay;
using Junction.Game.Sound;

namespace Junction.Game;

/// <summary>The game's own keys, as a table the host reads: which letter, what it does for the player, and the action.</summary>
/// <remarks>The host keeps its own keys (taps, full screen, the frame-times overlay) and hands every other press of a listed letter to its action; key repeat never reaches the table.</remarks>
public static class GameKeys
{
    /// <summary>The game's keys for <paramref name="runtime"/>.</summary>
    /// <param name="runtime">The running game.</param>
    /// <param name="autoplay">The hint player of the run; null when the run has none (H then does nothing).</param>
    public static IReadOnlyList<GameKey> For(GameRuntime runtime, Autoplay? autoplay)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return
        [
            new GameKey('H', "watch the level's solution once, from a restart", () => autoplay?.Hint(), WhilePaused: false),
            new GameKey('M', "mute or unmute the sound (remembered)", () => GameSounds.ToggleMute(runtime), WhilePaused: true),
        ];
    }
}

/// <summary>One key of the game.</summary>
/// <param name="Letter">The letter printed on the key, upper case.</param>
/// <param name="Does">What the key does, for the player.</param>
/// <param name="Press">What a press does.</param>
/// <param name="WhilePaused">Whether the key acts while the game is paused.</param>
public sealed record GameKey(char Letter, string Does, Action Press, bool WhilePaused);
