/*
 * Checks how the level manager picks, loads, reloads and saves levels. The constructor replaces
 * GameResources.LoadTemplates with three tutorial and five main levels made in memory, straps a
 * manager and records its events in a shared list. Tests then set the saved flags, call the load
 * methods and compare the live level with the saved values. TutorialPlayed chooses between the two
 * lists, and GameFinished marks that the main levels have run out. Frame is called between loads
 * so that removed objects are gone before the next check.
 */
using System.Reflection;
using Base;
using Junction.Engine;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Levels;

public sealed class LevelManagerTests : GameTest
{
    private readonly B_GM_GameManager _gm;
    private readonly B_LC_LevelManager _lm;
    /// <summary>
    /// Filled by the listeners the constructor adds; a test that looks at a later load clears it
    /// first.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// Order matters: the holder object and the template source must exist before ManagerStrapping,
    /// which finds the one and reads the other. The listeners come last, so the list starts with
    /// the first load a test makes.
    /// </summary>
    public LevelManagerTests()
    {
        _gm = GameManagerWithSaves();
        _ = new SceneObject("LevelHolder");
        // The level source gives the play order.
        var tutorials = new[] { "T0", "T1", "T2" }.Select(n => Level("Levels/TutorialLevels/", n)).ToList();
        var mains = new[] { "M0", "M1", "M2", "M3", "M4" }.Select(n => Level("Levels/MainLevels/", n)).ToList();
        GameResources.LoadTemplates = path => path == B_Database_String.Path_Res_MainLevels ? mains : path == B_Database_String.Path_Res_TutorialLevels ? tutorials : [];
        _lm = new SceneObject("LevelManager").AddComponent<B_LC_LevelManager>();
        _lm.ManagerStrapping();
        B_CES_CentralEventSystem.OnBeforeLevelLoaded.AddFunction(() => _events.Add("before"), true);
        B_CES_CentralEventSystem.OnAfterLevelLoaded.AddFunction(() => _events.Add("after"), true);
        B_CES_CentralEventSystem.OnGameStateChange.AddFunction(() => _events.Add("state"), true);
    }

    /// <summary>
    /// The callback builds a new detached root every time the template is made, which lets tests
    /// tell a fresh instance from a reused one.
    /// </summary>
    private static Template Level(string folder, string name, int levelCount = 99) => new(name, folder + name, () =>
    {
        var root = SceneObject.CreateDetached(name);
        var prep = root.AddComponent<B_LC_LevelPreparator>();
        // The field is not public, so reflection sets it. A renamed field would make GetField
        // return null and fail here.
        typeof(B_LC_LevelPreparator).GetField("levelCount", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(prep, levelCount);
        return root;
    });

    private static int Saved(Enum_MainSave key) => SaveSystem.GetDataInt(Enum_Saves.MainSave, key);

    private string Live() => _lm.CurrentLevel!.Name;

    [Fact]
    public void Strapping_KeepsTheSourcesOrderAndFindsTheHolder()
    {
        Assert.Same(_lm, B_LC_LevelManager.instance);
        Assert.Equal(["M0", "M1", "M2", "M3", "M4"], _lm.MainLevels.Select(t => t.Name));
        Assert.Equal(["T0", "T1", "T2"], _lm.TutorialLevels.Select(t => t.Name));
        Assert.Equal("LevelHolder", _lm.LevelHolder.SceneObject.Name);
    }

    [Fact]
    public void PlayOrder_IsTheSourcesOrder_NotTheNames()
    {
        // These names are in neither alphabetical order (Level1, Level10, Level2) nor numeric
        // order (1, 2, 10), so sorting of either kind would show.
        var mains = new[] { "Level2", "Level10", "Level1" }.Select(n => Level("Levels/MainLevels/", n)).ToList();
        GameResources.LoadTemplates = path => path == B_Database_String.Path_Res_MainLevels ? mains : [];
        var other = new SceneObject("OtherLevelManager").AddComponent<B_LC_LevelManager>();

        other.ManagerStrapping(); // a second manager removes itself but still loads its lists

        Assert.Equal(["Level2", "Level10", "Level1"], other.MainLevels.Select(t => t.Name));
    }

    [Fact]
    public void ASecondManager_RemovesItself_AndItsGoingLeavesTheFirstInPlace()
    {
        // Loading a level first sets ObjectSpawnParent, so the last check can tell whether the
        // second manager's removal cleared it.
        _lm.LoadInLevel(0);
        var second = new SceneObject("OtherLevelManager").AddComponent<B_LC_LevelManager>();
        second.ManagerStrapping();
        Frame();

        Assert.True(second.IsDestroyed);
        Assert.Same(_lm, B_LC_LevelManager.instance);
        Assert.NotNull(B_LC_LevelManager.ObjectSpawnParent);
    }

    [Fact]
    public void Sequence_TutorialThenMainInOrderThenRandomNeverTheSame()
    {
        _lm.LoadInLevel(0);
        var seen = new List<string> { Live() };
        // One load and seven steps cover the three tutorials and five main levels exactly once,
        // which leaves GameFinished at 0 until the next step.
        for (var i = 0; i < 7; i++)
        {
            _lm.LoadInNextLevel();
            Frame();
            seen.Add(Live());
            if (Live() == "M0")
            {
                Assert.Equal(1, Saved(Enum_MainSave.TutorialPlayed));
            }
        }
        Assert.Equal(["T0", "T1", "T2", "M0", "M1", "M2", "M3", "M4"], seen);
        Assert.Equal(0, Saved(Enum_MainSave.GameFinished));

        // The pick is random, so one step could pass by luck; twenty make a repeat of the current
        // level likely to show.
        for (var i = 0; i < 20; i++)
        {
            var before = Live();
            _lm.LoadInNextLevel();
            Frame();
            Assert.NotEqual(before, Live());
            Assert.StartsWith("M", Live());
            Assert.Equal(1, Saved(Enum_MainSave.GameFinished));
        }
        Assert.Single(_lm.LevelHolder.Children);
    }

    [Fact]
    public void Loads_RecordPlayerAndPreviewLevel_AndRaiseEventsInOrder()
    {
        _lm.LoadInLevel(2);
        Assert.Equal(["before", "after", "state"], _events);
        Assert.Equal(2, Saved(Enum_MainSave.PlayerLevel));
        Assert.Equal(2, Saved(Enum_MainSave.PreviewLevel));
        Assert.Same(_lm.CurrentLevel!.Transform, B_LC_LevelManager.ObjectSpawnParent);

        Frame();
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        _events.Clear();
        // The main list holds five levels, so 7 is out of range. It falls back to 0 and does not
        // wrap, as 7 % 5 would give M2. The saved PlayerLevel is the corrected index, not the one
        // asked for.
        _lm.LoadInLevel(7);
        Assert.Equal("M0", Live());
        Assert.Equal(["before", "after"], _events);
        Assert.Equal(0, Saved(Enum_MainSave.PlayerLevel));
        Assert.Equal(2, Saved(Enum_MainSave.PreviewLevel));
    }

    [Fact]
    public void Reload_MakesAFreshInstanceOfTheSameTemplate()
    {
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        _lm.LoadInLevel(3);
        Frame();
        var old = _lm.CurrentLevel!;
        _lm.ReloadCurrentLevel();
        Frame();
        Assert.True(old.IsDestroyed);
        Assert.Equal("M3", Live());
        Assert.NotSame(old, _lm.CurrentLevel);
        Assert.Equal(3, Saved(Enum_MainSave.PlayerLevel));
    }

    [Fact]
    public void SuccessSavesPreviewPlusOne_EveryTime()
    {
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        // Both events must save 4 + 1 = 5. If the first also advanced the index, the second would
        // save 6.
        _lm.PreviewLevelIndex = 4;
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.InvokeEvent();
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.InvokeEvent();
        Assert.Equal(5, Saved(Enum_MainSave.PreviewLevel));
    }

    /// <summary>
    /// The columns are TutorialPlayed and the level index before the win, the level that follows,
    /// then TutorialPlayed and PlayerLevel after it. In the second row index 2 is the last of three
    /// tutorials, so the phase turns to 1 and the index restarts at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "T1", 0, 1)] // mid tutorial
    [InlineData(0, 2, "M0", 1, 0)] // the last tutorial level leads into the main levels
    [InlineData(1, 1, "M2", 1, 2)] // mid main
    public void AWin_SavesWhatNextLevelRecords_ARetryKeepsIt_AndNextLevelLoadsThatLevel(int phase, int level, string next, int phaseAfter, int playerLevel)
    {
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, phase);
        _lm.LoadInLevel(level);
        Frame();
        var won = Live();

        _lm.KeepWonProgress();
        var kept = SavedProgress();
        Assert.Equal((phaseAfter, 0, playerLevel), (kept.Tutorial, kept.Finished, kept.Player));
        // The progress has to be in the file as soon as the win is kept, not just in memory.
        Assert.Equal(kept, OnDisk());

        _lm.ReloadCurrentLevel(); // a retry of the won level
        Frame();
        Assert.Equal(won, Live());
        Assert.Equal(kept, SavedProgress());

        _lm.LoadInNextLevel();
        Frame();
        Assert.Equal(next, Live());
        // Moving on must not advance the progress again, since the win already recorded this
        // level.
        Assert.Equal(kept, SavedProgress());
    }

    [Fact]
    public void WinningTheLastMainLevel_SavesTheRandomLevelNextLevelThenLoads()
    {
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        _lm.LoadInLevel(4);
        Frame();
        _lm.KeepWonProgress();
        var kept = SavedProgress();
        Assert.Equal(1, kept.Finished);
        _lm.LoadInNextLevel();
        Frame();
        Assert.NotEqual("M4", Live());
        // The random pick is made and saved at the win. The next load must use that saved index; a
        // new draw could land on another level.
        Assert.Equal(_lm.MainLevels.FindIndex(t => t.Name == Live()), kept.Player);
    }

    private static (int Tutorial, int Finished, int Player, int Preview) SavedProgress() =>
        (Saved(Enum_MainSave.TutorialPlayed), Saved(Enum_MainSave.GameFinished), Saved(Enum_MainSave.PlayerLevel), Saved(Enum_MainSave.PreviewLevel));

    // What a game killed now would find: the main save as written to its file.
    private (int Tutorial, int Finished, int Player, int Preview) OnDisk()
    {
        // Reads the file directly, bypassing SaveSystem's values in memory. Single fails the test
        // if a key is missing or stored twice.
        var content = SaveFile.Read(Path.Combine(SavesDir, "MainSave.save"));
        int Value(string key) => int.Parse(content.SaveCluster!.Single(d => d.Name == key).Value!, System.Globalization.CultureInfo.InvariantCulture);
        return (Value("TutorialPlayed"), Value("GameFinished"), Value("PlayerLevel"), Value("PreviewLevel"));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    public void UnknownFlags_LoadNothing(int tutorialPlayed, int gameFinished)
    {
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, tutorialPlayed);
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.GameFinished, gameFinished);
        // LoadInLevel is tried only where TutorialPlayed holds the unknown value; in the other row
        // it is 0, which stands for the tutorial levels.
        if (tutorialPlayed == 2)
        {
            _lm.LoadInLevel(0);
        }
        _lm.LoadInNextLevel();
        Assert.Null(_lm.CurrentLevel);
        Assert.Empty(_events);
    }

    [Fact]
    public void OldLevelGoingAway_DropsOnlyItsOwnLevelsSubscriptions()
    {
        _lm.LoadInLevel(0);
        Frame();
        // The constructor's own listener was added with true, so filtering on false leaves the one
        // that belongs to the level.
        var first = B_CES_CentralEventSystem.OnAfterLevelLoaded.SubscribedFunctions.Single(s => !s.Value).Key;
        _lm.LoadInNextLevel();
        Frame();
        // The old level is switched off before the new one is made, so its teardown drops its own
        // level's subscriptions and leaves those of the level that replaced it.
        var second = B_CES_CentralEventSystem.OnAfterLevelLoaded.SubscribedFunctions.Single(s => !s.Value).Key;
        Assert.NotSame(first.Target, second.Target);
        Assert.Single(B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.SubscribedFunctions);
        _ = _gm;
    }
}
