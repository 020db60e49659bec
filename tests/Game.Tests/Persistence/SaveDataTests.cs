/*
 * Shows that a read before set-up yields zero without storing a key, and that PrepareSaveSystem
 * then adds the absent keys while keeping a value already set.
 */
using Base;
using Junction.Engine.Storage;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Persistence;

public sealed class SaveDataTests : GameTest
{
    [Fact]
    public void FreshInstall_ReadsZero_PrepareCreatesKeysAndKeepsValues()
    {
        var data = new SaveData();
        Assert.Equal(0, data.PlayerLevel);
        Assert.False(PreferenceStore.Current.HasKey("PlayerLevel"));

        data.PreviewLevel = 5;
        data.PrepareSaveSystem();
        data.CheckExist("PreviewLevel");

        var store = new PreferenceStore(Path.Combine(DataDir, PreferenceStore.FileName));
        Assert.Equal(5, store.GetInt("PreviewLevel"));
        foreach (var key in new[] { "GameFinished", "PlayerLevel", "TutorialPlayed" })
        {
            Assert.True(store.HasKey(key));
            // The fallback of -1 tells a stored 0 from an absent key.
            Assert.Equal(0, store.GetInt(key, -1));
        }
    }
}
