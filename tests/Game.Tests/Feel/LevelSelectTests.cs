using Base;
using Base.UI;
using Junction.Engine;
using Junction.Game.Menus;
using Junction.Game.Persistence;
using Junction.Game.Tests.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>The level select: reached levels played again never move the saved progress back, and each result counts for its own level.</summary>
public sealed class LevelSelectTests
{
    private static int Saved(Enum_MainSave key) => SaveSystem.GetDataInt(Enum_Saves.MainSave, key);

    private static LevelSelect Card() => GUIManager.GetPanel(Enum_Menu_MainComponent.LevelSelect).SceneObject.GetComponent<LevelSelect>()!;

    // Parallel roads never crash: the start press and a tap a frame for each lane win.
    private static void WinByTapping(GameSession session)
    {
        session.PressStart();
        session.Frame();
        for (var i = 0; i < 8 && session.State == GameStates.Playing; i++)
        {
            session.Tap();
            session.Frame();
        }
        for (var i = 0; i < 60 * 6 && GUIManager.GameOver!.Transform.LocalPosition != System.Numerics.Vector3.Zero; i++)
        {
            session.Frame();
        }
        Assert.Equal(GameStates.End, session.State);
    }

    [Fact]
    public void AnEarlierLevel_PlaysWithoutLoweringProgress_AndOnlyItsOwnBestChanges()
    {
        using var game = new FixtureGame("FixtureMore", "FixtureEarly", "FixtureParallel", "FixtureWindow");
        var session = game.Session;
        var levels = B_LC_LevelManager.instance!;
        // The player has reached the third main level.
        session.Runtime.Invoke(() =>
        {
            SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
            levels.LoadInLevel(2);
        });
        session.Run(0.5);
        Assert.Equal("FixtureWindow", levels.CurrentLevel!.Name);
        Assert.Equal(3, LevelProgress.Reached(levels));

        session.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Levels));
        session.Run(0.2);
        var card = Card();
        Assert.True(card.IsOpen);
        var tiles = card.Tiles.ToList();
        Assert.Equal(["FixtureMore", "FixtureEarly", "FixtureParallel", "FixtureWindow"], tiles.Select(t => t.Level.Name));
        Assert.All(tiles, t => Assert.True(t.Open));

        session.Click(tiles[1].Button);
        session.Run(0.5);
        Assert.False(card.IsOpen);
        Assert.Equal("FixtureEarly", levels.CurrentLevel!.Name);
        Assert.Equal(2, Saved(Enum_MainSave.PlayerLevel));

        WinByTapping(session);
        var best = BestScores.For(session.Runtime);
        Assert.NotNull(best.Of("FixtureEarly"));
        Assert.Equal(3, best.StarsOf("FixtureEarly"));
        Assert.Null(best.Of("FixtureWindow"));
        Assert.Equal(2, Saved(Enum_MainSave.PlayerLevel));
        Assert.Equal(1, Saved(Enum_MainSave.TutorialPlayed));

        // Next goes on in play order, still behind the saved place, then reaches it.
        session.PressNext();
        session.Run(0.5);
        Assert.Equal("FixtureParallel", levels.CurrentLevel!.Name);
        Assert.True(levels.IsProgressHeld);
        Assert.Equal(2, Saved(Enum_MainSave.PlayerLevel));
        WinByTapping(session);
        session.PressNext();
        session.Run(0.5);
        Assert.Equal("FixtureWindow", levels.CurrentLevel!.Name);
        Assert.False(levels.IsProgressHeld);
        Assert.Equal(2, Saved(Enum_MainSave.PlayerLevel));
        Assert.Equal(0, Saved(Enum_MainSave.GameFinished));
    }

    private static bool Key(GameSession session, MenuKey key)
    {
        var taken = false;
        session.Runtime.Invoke(() => taken = MenuKeys.For(session.Runtime).Press(key, session.Runtime.WallTime));
        return taken;
    }

    [Fact]
    public void Keys_PressEachCardsMainButton_GoBackFromTheLevels_AndLeavePlayToTaps()
    {
        using var game = new FixtureGame("FixtureParallel", "FixtureEarly", "FixtureWindow");
        var session = game.Session;
        var levels = B_LC_LevelManager.instance!;
        session.Run(0.5);

        // The levels card: Back closes it and the main menu is there again.
        session.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Levels));
        session.Run(0.2);
        Assert.True(Key(session, MenuKey.Back));
        Assert.False(Card().IsOpen);

        // The main menu: Enter presses PLAY; in play no menu takes it (the host taps the screen).
        Assert.True(Key(session, MenuKey.Confirm));
        session.Run(0.2);
        Assert.Equal(GameStates.Playing, session.State);
        Assert.False(Key(session, MenuKey.Confirm));
        Assert.False(Key(session, MenuKey.Back));

        // The success card: Enter presses NEXT LEVEL, once.
        for (var i = 0; i < 8 && session.State == GameStates.Playing; i++)
        {
            session.Tap();
            session.Frame();
        }
        for (var i = 0; i < 60 * 6 && !GUIManager.GameOver!.IsShown; i++)
        {
            session.Frame();
        }
        Assert.True(Key(session, MenuKey.Confirm));
        session.Run(0.5);
        Assert.Equal("FixtureEarly", levels.CurrentLevel!.Name);
        Assert.Equal(GameStates.Start, session.State);

        // The arrows ring the menu's buttons from its main one on, and Enter presses the ringed one.
        Assert.True(Key(session, MenuKey.Down));
        Assert.True(Key(session, MenuKey.Down)); // PLAY, then LEVELS
        Assert.True(Key(session, MenuKey.Confirm));
        session.Run(0.2);
        Assert.True(Card().IsOpen);
    }

    [Fact]
    public void OnlyReachedLevels_CanBeChosen_ByTapOrByKeys()
    {
        using var game = new FixtureGame("FixtureParallel", "FixtureEarly", "FixtureWindow");
        var session = game.Session;
        var levels = B_LC_LevelManager.instance!;
        session.Run(0.5);
        session.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Levels));
        session.Run(0.2);
        var tiles = Card().Tiles.ToList();
        Assert.Equal([true, false, false], tiles.Select(t => t.Open));
        session.Click(tiles[2].Button); // locked: it says why, and plays nothing
        session.Run(0.2);
        Assert.Equal("FixtureParallel", levels.CurrentLevel!.Name);
        Assert.True(Card().IsOpen);
        Assert.Equal("Level 2 is locked: clear Tutorial 1 and the levels after it", Card().Line);

        // Win the tutorial: the first main level is reached, and the tutorial chosen again with the arrows and Enter.
        session.Runtime.Invoke(Card().Close);
        session.Run(0.2);
        WinByTapping(session);
        session.PressNext();
        session.Run(0.5);
        Assert.Equal("FixtureEarly", levels.CurrentLevel!.Name);
        session.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Levels));
        session.Run(0.2);
        var keys = MenuKeys.For(session.Runtime);
        session.Runtime.Invoke(() =>
        {
            Assert.True(keys.Press(MenuKey.Left)); // shows the ring where the player is: the first main level
            Assert.True(keys.Press(MenuKey.Left)); // the tutorial
            Assert.True(keys.Press(MenuKey.Confirm));
        });
        session.Run(0.5);
        Assert.Equal("FixtureParallel", levels.CurrentLevel!.Name);
        Assert.False(Card().IsOpen);
        Assert.Equal(0, Saved(Enum_MainSave.PlayerLevel));
        Assert.Equal(1, Saved(Enum_MainSave.TutorialPlayed));
        Assert.True(levels.IsProgressHeld);
    }

    [Fact]
    public void TheSavedLevelChosenFromLevels_WonAndClosedOnTheSuccessCard_StartsAtTheNextLevel()
    {
        using var game = new FixtureGame("FixtureMore", "FixtureEarly", "FixtureParallel", "FixtureWindow");
        var data = game.Sandbox.NewDataFolder();
        using (var session = game.Sandbox.Boot(data))
        {
            var levels = B_LC_LevelManager.instance!;
            // The player has reached the second main level, FixtureParallel, and chooses it from LEVELS.
            session.Runtime.Invoke(() =>
            {
                SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
                levels.LoadInLevel(1);
            });
            session.Run(0.5);
            Assert.Equal("FixtureParallel", levels.CurrentLevel!.Name);
            session.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Levels));
            session.Run(0.2);
            session.Click(Card().Tiles.Single(t => t.Level.Name == "FixtureParallel").Button);
            session.Run(0.5);
            Assert.Equal("FixtureParallel", levels.CurrentLevel!.Name);
            Assert.False(levels.IsProgressHeld);

            WinByTapping(session);
            Assert.True(GUIManager.GameOver!.SuccessPart!.ActiveSelf);
            session.Runtime.Quit(); // the window closed on the success card
        }
        using var again = game.Sandbox.Boot(data);
        Assert.Equal("FixtureWindow", again.Level!.Name);
    }
}
