/*
 * Reads the game's key table for a bare runtime and presses its entries directly, without a window
 * or real key input. The table must hold one entry each for H and M, with a description and a rule
 * for use while paused. Each run has its own data folder, removed once the runtime is disposed.
 */
using Junction.Engine;
using Junction.Game.Sound;

namespace Junction.Game.Tests.Framework;

/// <summary>The game's key table, as the window reads it.</summary>
public sealed class GameKeysTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-keys-" + Guid.NewGuid().ToString("N"));
    private readonly GameRuntime _runtime;

    public GameKeysTests() => _runtime = new GameRuntime(new GameRuntimeOptions { DataPath = _data, ContentAssemblies = [GameAssembly.Assembly] });

    public void Dispose()
    {
        _runtime.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void TheTable_HoldsHAndM_OnceEach_AndMTogglesMute_WhileHWithoutAHintPlayerDoesNothing()
    {
        var keys = GameKeys.For(_runtime, autoplay: null);

        Assert.Equal(['H', 'M'], keys.Select(k => k.Letter).Order());
        // A hint restarts the level: not while paused; muting works at any time.
        Assert.False(keys.Single(k => k.Letter == 'H').WhilePaused);
        Assert.True(keys.Single(k => k.Letter == 'M').WhilePaused);
        Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(k.Does)));
        // The state is read first and compared after the press, so the test holds whichever way
        // mute starts.
        var muted = GameSounds.IsMuted(_runtime);
        keys.Single(k => k.Letter == 'M').Press();
        Assert.NotEqual(muted, GameSounds.IsMuted(_runtime));
        // There is no autoplay here, so this press passes simply by not throwing.
        keys.Single(k => k.Letter == 'H').Press();
    }
}
