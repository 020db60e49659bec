/*
 * Checks how the game manager's state changes, endgame, buttons and application events show up in
 * hub events, the save file and the end card. The constructor hooks listeners that append to one
 * shared log, and a test compares that log with the exact sequence it expects. Tests that need a
 * running game call Play first, which also empties the log. Others delete the main save file,
 * trigger an action and take the file's return as proof of a write.
 */
using Base;
using Base.UI;
using Junction.Engine;

namespace Junction.Game.Tests.Framework;

public sealed class GameManagerTests : GameTest
{
    private readonly B_GM_GameManager _gm;
    private readonly List<string> _events = [];

    public GameManagerTests()
    {
        _gm = GameManagerWithSaves();
        // The entry is built when the event fires, so it records the state the manager holds at
        // that moment, not the one it left.
        B_CES_CentralEventSystem.OnGameStateChange.AddFunction(() => _events.Add("state:" + _gm.CurrentGameState), true);
        B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.AddFunction(() => _events.Add("negative"), true);
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.AddFunction(() => _events.Add("positive"), true);
    }

    private string MainSaveFile => Path.Combine(SavesDir, "MainSave.save");

    /// <summary>
    /// Puts the game into Playing with the menus strapped, then clears the log so that this setup's
    /// own state event does not count.
    /// </summary>
    private void Play()
    {
        // Fire-and-forget methods belong to the runtime's context, not to the test framework's.
        Runtime.Invoke(() =>
        {
            if (GUIManager.GameOver is null)
            {
                Menus.MenuScene.Strap();
            }
            _gm.CurrentGameState = GameStates.Playing;
        });
        _events.Clear();
    }

    [Fact]
    public void StateWrite_RaisesOncePerChange()
    {
        _gm.CurrentGameState = GameStates.Start;
        _gm.CurrentGameState = GameStates.Start;
        _gm.CurrentGameState = GameStates.Playing;
        Assert.Equal(["state:Start", "state:Playing"], _events);
        Assert.True(_gm.IsGamePlaying());
    }

    [Fact]
    public void Endgame_WaitsWholeSeconds_ThenWritesTheSaves()
    {
        Play();
        // Changes a value before the snapshot; the test needs it to reach the file only with the
        // endgame's save, or the bytes would not differ at the end.
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.PlayerCoin, 9);
        var before = File.ReadAllBytes(MainSaveFile);

        Runtime.Invoke(() => _gm.ActivateEndgame(false, 3.5f));
        Assert.Equal(["state:End", "negative"], _events);
        Assert.Equal(GameStates.End, _gm.CurrentGameState);

        // A delay of 3.5 counts as 3 whole seconds: at 2.95 s file and card are untouched, at 3.05
        // s both have changed.
        Run(2.95);
        Assert.Equal(before, File.ReadAllBytes(MainSaveFile));
        Assert.True(Half("SuccessUI").ActiveSelf);
        Run(0.1);
        Assert.False(Half("SuccessUI").ActiveSelf);
        Assert.True(Half("FailUI").ActiveSelf);
        Assert.NotEqual(before, File.ReadAllBytes(MainSaveFile));
    }

    private static SceneObject Half(string name) => GUIManager.GameOver!.Transform.Find(name)!.SceneObject;

    [Fact]
    public void Endgame_SecondCallDuringTheWait_IsIgnored()
    {
        Play();
        Runtime.Invoke(() => _gm.ActivateEndgame(true, 2f));
        // The first call has already set End, so this one adds neither a state entry nor
        // "negative".
        Runtime.Invoke(() => _gm.ActivateEndgame(false, 3.5f));
        Assert.Equal(["state:End", "positive"], _events);
    }

    [Theory]
    [InlineData(GameStates.Start)]
    [InlineData(GameStates.End)]
    public void Endgame_InStartOrEnd_DoesNothing(GameStates state)
    {
        _gm.CurrentGameState = state;
        _events.Clear();
        // With a zero delay nothing is left to wait for, so an endgame that did start would be in
        // the log already.
        Runtime.Invoke(() => _gm.ActivateEndgame(false, 0f));
        Assert.Empty(_events);
    }

    [Fact]
    public void Endgame_BelowOneSecond_FinishesBeforeItReturns()
    {
        Play();
        File.Delete(MainSaveFile);
        // 0.9 holds no whole second, so the save must exist without a single frame being run.
        Runtime.Invoke(() => _gm.ActivateEndgame(true, 0.9f));
        Assert.True(File.Exists(MainSaveFile));
    }

    [Theory]
    [InlineData(nameof(B_GM_GameManager.StartGame), GameStates.Start, "BTN_OnStartPressed", "state:Playing")]
    [InlineData(nameof(B_GM_GameManager.EndLevel), GameStates.End, "BTN_OnEndGamePressed", "state:Start")]
    [InlineData(nameof(B_GM_GameManager.RestartLevel), GameStates.End, "BTN_OnRestartPressed", "state:Start")]
    public void EachButton_RaisesItsHubEvent_BeforeTheStateChanges(string button, GameStates from, string raised, string state)
    {
        Play();
        _ = new SceneObject("LevelHolder");
        var level = new Template("L0", "Levels/MainLevels/L0", () => SceneObject.CreateDetached("L0"));
        // Any template request now yields this one level, whatever is asked for.
        GameResources.LoadTemplates = _ => [level];
        var levels = new SceneObject("LevelManager").AddComponent<B_LC_LevelManager>();
        levels.ManagerStrapping();
        levels.LoadInLevel(0);
        B_CES_CentralEventSystem.BTN_OnStartPressed.AddFunction(() => _events.Add("BTN_OnStartPressed"), true);
        B_CES_CentralEventSystem.BTN_OnEndGamePressed.AddFunction(() => _events.Add("BTN_OnEndGamePressed"), true);
        B_CES_CentralEventSystem.BTN_OnRestartPressed.AddFunction(() => _events.Add("BTN_OnRestartPressed"), true);
        _gm.CurrentGameState = from;
        // Drops what setting the starting state logged, leaving the button's own two entries.
        _events.Clear();

        typeof(B_GM_GameManager).GetMethod(button)!.Invoke(_gm, null);

        Assert.Equal([raised, state], _events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseAndResume_WriteAllSaves(bool paused)
    {
        File.Delete(MainSaveFile);
        Runtime.Pause(paused);
        Assert.True(File.Exists(MainSaveFile));
    }

    [Fact]
    public void Quit_WritesAllSaves()
    {
        File.Delete(MainSaveFile);
        Runtime.Quit();
        Assert.True(File.Exists(MainSaveFile));
    }
}
