/*
 * Plays levels frame by frame, by scripted taps or through Autoplay, and checks what the menus
 * then show and what is saved. TextAt, BannerShown and CardShown read the live menus through the
 * static GUIManager, so a game must be running before they are called. Tests that boot GameSession
 * keep their saves in _data, which Dispose deletes; those on FixtureWindow make a FixtureGame of
 * their own. Where Autoplay plays, BeforeFrame is called ahead of the frame it is to act on. Loops
 * are capped by a frame count, so a stuck level ends in a failed assertion and not in a hang.
 */
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Levels;
using Junction.Game.Menus;
using Junction.Game.Persistence;
using Junction.Game.Replay;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>What the player is told: the level's name, the crash at once, the score and best on the success card, and an honest hint.</summary>
public sealed class ProgressAndHintTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with an empty
    /// folder of its own, while two boots inside one test share it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-feel-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Accepts a null menu only to spare callers the null check: a missing menu, path or
    /// TextGraphic throws here and fails the test.
    /// </summary>
    private static string TextAt(B_UI_MenuSubFrame? menu, string path) =>
        menu!.Transform.Find(path)!.SceneObject.GetComponent<TextGraphic>()!.Text;

    /// <summary>
    /// The banner is looked up beside the main menu, under the same parent, and must already exist;
    /// a hidden banner gives false, a missing one throws.
    /// </summary>
    private static bool BannerShown() =>
        GUIManager.Main!.Transform.Parent!.Find(Autoplay.BannerName)!.SceneObject.ActiveSelf;

    [Fact]
    public void ALevel_IsNamed_ACrashIsLabelledAtOnce_AndTheFailCardStillWaits()
    {
        using var game = new Gameplay.FixtureGame("FixtureWindow");
        var session = game.Session;
        session.Run(1);
        Assert.Equal("Tutorial 1 of 1", TextAt(GUIManager.PlayerOverlay, "LevelPill/LevelName"));
        // The name reads over any ground: a dark, nearly opaque pill lies behind it.
        var pill = GUIManager.PlayerOverlay!.Transform.Find("LevelPill")!.SceneObject;
        Assert.True(pill.ActiveInHierarchy);
        Assert.True(pill.GetComponent<Image>()!.Color.A >= 0.75f);
        Assert.Equal("Tutorial 1 of 1", TextAt(GUIManager.Main, "TitleCard/Tagline"));

        session.PressStart();
        session.Frame();
        session.Tap(); // blue at once: it meets the first red car at the crossing
        for (var i = 0; i < 300 && session.State != GameStates.End; i++)
        {
            session.Frame();
        }
        Assert.Equal(GameStates.End, session.State);
        Assert.Equal(LevelCards.CrashLabel, TextAt(GUIManager.PlayerOverlay, "ShowcasePill/GameStateShowcase"));
        Assert.NotEqual(System.Numerics.Vector3.Zero, GUIManager.GameOver!.Transform.LocalPosition); // the card comes later

        // Four seconds cover the card's 3 s wait and its slide to the centre, where its local
        // position is zero.
        session.Run(4);
        Assert.Equal(System.Numerics.Vector3.Zero, GUIManager.GameOver.Transform.LocalPosition);
        session.PressRetry();
        session.Run(1);
        Assert.Equal(LevelCards.TapPrompt, TextAt(GUIManager.PlayerOverlay, "ShowcasePill/GameStateShowcase"));
    }

    [Fact]
    public void AWonLevel_ShowsItsScoreAndBest_AndTheBestSurvivesARestart()
    {
        string stats;
        // This session is disposed before the second runtime opens the same folder, so the score
        // checked at the end has been through the save.
        using (var session = GameSession.Boot(_data))
        {
            var tip = session.Level!.GetComponent<LevelCaption>()!.Tip;
            Assert.False(string.IsNullOrWhiteSpace(tip));
            var autoplay = new Autoplay(session.Runtime, Autoplay.LoadSolutions(session.Runtime));
            // Ends at the first win, at a problem or at the frame cap; the check on Won below
            // fails for the last two.
            for (var frame = 0; frame < 60 * 30 && autoplay.Won.Count == 0 && autoplay.Problem is null; frame++)
            {
                autoplay.BeforeFrame();
                session.Frame();
                if (frame == 0)
                {
                    Assert.Equal(tip, TextAt(GUIManager.Main, "ButtonPanel/Hint")); // the level's tip on its title card
                }
            }
            Assert.Equal(["Tutorial01"], autoplay.Won);
            Assert.Equal("Tutorial 1 of 3 cleared", TextAt(GUIManager.GameOver, "EndingPanel/SuccessUI/Sub"));
            stats = TextAt(GUIManager.GameOver, "EndingPanel/SuccessUI/Stats");
            // The numbers must begin with 1 to 9, so a zero score or combo fails. "New best!" is
            // expected because the folder held no earlier score.
            Assert.Matches(@"^Score <b>[1-9]\d*</b>   Best combo <b>[1-9]\d*</b>\nNew best! <b>[1-9]\d*</b>   Best stars [\u2605\u2606]{3}$", stats);
        }
        // Takes the digits out of the card's own text, so "Score <b>120</b>" gives 120 and the
        // saved best is compared with what the player was shown.
        var score = int.Parse(System.Text.RegularExpressions.Regex.Match(stats, @"Score <b>(\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        using var again = new GameRuntime(new GameRuntimeOptions { DataPath = _data });
        Assert.Equal(score, BestScores.For(again).Of("Tutorial01"));
    }

    [Fact]
    public void AfterTheLastMainLevel_TheSuccessCardSaysEveryLevelIsCleared_Once()
    {
        using var session = GameSession.Boot(_data);
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        var levels = B_LC_LevelManager.instance!;
        var last = levels.MainLevels.Count - 1;
        session.Runtime.Invoke(() => levels.LoadInLevel(last));
        var autoplay = new Autoplay(session.Runtime, Autoplay.LoadSolutions(session.Runtime));
        var subs = new List<string>();
        // Two wins are needed: the last level of the list, then the random one that follows it.
        for (var frame = 0; frame < 60 * 120 && autoplay.Won.Count < 2 && autoplay.Problem is null; frame++)
        {
            var won = autoplay.Won.Count;
            autoplay.BeforeFrame();
            // A win is added to Won inside BeforeFrame, so the count is compared around that call
            // and the card is read before the next frame can move the game on.
            if (autoplay.Won.Count > won)
            {
                subs.Add(TextAt(GUIManager.GameOver, "EndingPanel/SuccessUI/Sub"));
            }
            session.Frame();
        }

        // Checked first, so that a failed play reports its problem instead of an index error on
        // Won or subs.
        Assert.Null(autoplay.Problem);
        Assert.Equal(levels.MainLevels[last].Name, autoplay.Won[0]);
        Assert.Equal(LevelCards.AllCleared, subs[0]);
        // The random level after it is not counted against the list, which would read as progress going back.
        Assert.Matches(@"^Level \d+ \u00B7 random cleared$", subs[1]);
        Assert.Matches(@"^Level \d+ \u00B7 random$", TextAt(GUIManager.PlayerOverlay, "LevelPill/LevelName"));
        Assert.NotEqual(LevelCards.AllCleared, subs[1]);
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 24.0)]
    [InlineData(1.0 / 144.0)]
    public void AHint_PlaysTheSolutionUnderABanner_InGameTimeAtAnyFrameRate_ThenRestartsTheLevelWithoutCreditingIt(double frameSeconds)
    {
        using var session = GameSession.Boot(_data);
        session.Run(1);
        // Mode Off leaves the level alone until Hint is called, and Autoplay returning to Off is
        // how the loop below knows the hint is over.
        var autoplay = new Autoplay(session.Runtime, Autoplay.LoadSolutions(session.Runtime), AutoplayMode.Off);
        // Both progress values are noted before the hint and must be the same after it, which
        // shows that the solved level was not credited.
        var preview = SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PreviewLevel);
        var player = SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel);

        session.Runtime.Invoke(autoplay.Hint);
        var hinted = session.Level!;
        Assert.True(BannerShown());
        var everyLaneStarted = false;
        var ended = false;
        // Thirty seconds of game time turned into frames: about 1800 at 1/60, 720 at 1/24 and 4320
        // at 1/144.
        for (var i = 0; i < (int)(30 / frameSeconds) && autoplay.Mode != AutoplayMode.Off; i++)
        {
            autoplay.BeforeFrame();
            session.Runtime.Step(frameSeconds);
            // Gathered over all frames, because an End state that came and went would be missed by
            // a single check after the loop.
            ended |= session.State == GameStates.End;
            // The restart puts a new level object in place. Without this test its lanes, not yet
            // started, would overwrite the result of the hinted one.
            if (ReferenceEquals(session.Level, hinted))
            {
                everyLaneStarted = global::GameManager.instance!.CarManagersList.All(l => l.Cars.All(c => c.SceneObject.GetComponent<Car>()!.x > 0f));
            }
        }

        Assert.Equal(AutoplayMode.Off, autoplay.Mode);
        Assert.True(everyLaneStarted, "the hint started every lane");
        Assert.False(ended, "the hint neither crashed nor won");
        Assert.Empty(autoplay.Won);
        Assert.False(BannerShown());
        session.Run(0.5);
        Assert.NotSame(hinted, session.Level);
        Assert.Equal("Tutorial01", session.Level!.Name);
        Assert.Equal(GameStates.Start, session.State);
        Assert.Equal(preview, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PreviewLevel));
        Assert.Equal(player, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
        Assert.Null(BestScores.For(session.Runtime).Of("Tutorial01"));
    }

    // The winning taps of FixtureWindow, as its checker would store them.
    private static readonly Dictionary<string, LevelSolution> FixtureSolution = new() { ["FixtureWindow"] = new LevelSolution(1.0, [2.5167, 4.7667]) };

    /// <summary>
    /// Counts a card within 100 units of its resting place, so one still sliding in is caught
    /// before it reaches zero.
    /// </summary>
    private static bool CardShown() => GUIManager.GameOver!.Transform.LocalPosition.Length() < 100f;

    [Theory]
    [InlineData("crash", 0.1)] // the crash is on its way
    [InlineData("crash", 0.5)] // just ended: the game-over card is 3 s away
    [InlineData("crash", 2.9)] // the card's moment comes during the hint
    [InlineData("crash", 3.05)] // the card is sliding in
    [InlineData("crash", 5)] // the card is up
    [InlineData("win", 0.5)] // won, the success card 2 s away
    [InlineData("win", 1.99)]
    [InlineData("win", 3)]
    [InlineData("retry", 0)] // TRY AGAIN pressed in this very frame
    [InlineData("retry", 0.15)] // the main menu is sliding back
    public void H_AtAnyMomentOfALevelsEnd_NeverFails_AndNoOldCardShowsOverTheHint(string ending, double after)
    {
        using var game = new Gameplay.FixtureGame("FixtureWindow");
        var session = game.Session;
        var autoplay = new Autoplay(session.Runtime, FixtureSolution, AutoplayMode.Off);
        session.Run(1);
        session.PressStart();
        session.Frame();
        if (ending == "win")
        {
            // These waits land on the taps of FixtureSolution: 1 s, one frame and 1.5 s make
            // 2.5167, and 2.25 s more make 4.7667.
            session.Run(1.5);
            session.Tap();
            session.Run(2.25);
            session.Tap();
            session.Run(2.6);
        }
        else
        {
            session.Tap();
            session.Run(2.5);
        }
        Assert.Equal(GameStates.End, session.State);
        if (ending == "retry")
        {
            // Longer than the 3 s wait of the game-over card, so the retry is pressed with the
            // card up.
            session.Run(3.5);
            session.PressRetry();
            session.Frame();
        }
        session.Run(after);

        session.Runtime.Invoke(autoplay.Hint); // a failure here or in any frame below stops the session
        for (var i = 0; i < 60 * 10 && autoplay.Mode != AutoplayMode.Off; i++)
        {
            autoplay.BeforeFrame();
            session.Frame();
            Assert.NotEqual(GameStates.End, session.State);
            // A card that was up when the hint began has frames 0 to 30 to leave; from frame 31 on
            // it must be out of sight.
            Assert.False(i > 30 && CardShown(), $"a game-over card over the hint, {i} frames in");
        }

        Assert.Null(autoplay.Problem);
        Assert.Equal(AutoplayMode.Off, autoplay.Mode);
        // Outlasts both the 3 s and the 2 s card delays, so a card still due from the old ending
        // would have appeared by now.
        session.Run(4);
        Assert.False(CardShown());
        Assert.Equal(GameStates.Start, session.State);
    }

    /// <summary>
    /// The FixtureGame tests do not create _data, and deleting a missing folder throws
    /// DirectoryNotFoundException, which is an IOException and is passed over here.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
