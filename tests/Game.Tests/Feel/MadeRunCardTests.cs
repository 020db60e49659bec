using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Levels;
using Junction.Game.Menus;
using Junction.Game.Replay;
using Junction.Game.Tests.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>An endless run as the player meets it: the menus while a level is being made, the success card that waits for the next one, the crash that ends the run.</summary>
public sealed class MadeRunCardTests : IDisposable
{
    private readonly FixtureGame _game = new("FixtureParallel", "FixtureEarly");
    private readonly HeldMaker _maker = new();

    private GameSession Session => _game.Session;

    public MadeRunCardTests() => Session.Runtime.SetService<ILevelMaker>(_maker);

    private static string Text(B_UI_MenuSubFrame menu, string path) => menu.Transform.Find(path)!.SceneObject.GetComponent<TextGraphic>()!.Text;

    private static bool Showing(B_UI_MenuSubFrame menu, string path) => menu.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

    private MadeRun Made => B_LC_LevelManager.instance!.Made!;

    private string LevelName => B_LC_LevelManager.instance!.CurrentLevel!.Name;

    // Started as --endless starts it: before the first frame, while the menus still hold the level under them.
    private void StartEndlessAtBoot() => Session.Runtime.Invoke(() => Made.StartEndless());

    private void WinTheLevel()
    {
        Session.PressStart();
        for (var i = 0; i < 8 && Session.State != GameStates.End; i++)
        {
            Session.Run(0.1);
            Session.Tap();
            Session.Frame();
        }
        for (var i = 0; i < 60 * 6 && !GUIManager.GameOver!.IsShown; i++)
        {
            Session.Frame();
        }
        Assert.True(GUIManager.GameOver!.ShowsSuccess, "the made level was not won");
    }

    [Fact]
    public void AtBoot_TheMainMenuSaysTheFirstJunctionIsBeingMade_AndPlaysItWhenMade()
    {
        StartEndlessAtBoot();
        Session.Run(0.5);

        Assert.Equal(MadeRun.MakingLabel, Text(GUIManager.Main!, "TitleCard/Tagline"));
        Assert.False(Showing(GUIManager.Main!, "ButtonPanel/BTN_Start"));
        // Enter, as for PLAY: it waits with the menu instead of pressing the next button along (LEVELS).
        Session.Runtime.Invoke(() => MenuKeys.For(Session.Runtime).Press(MenuKey.Confirm, Session.Runtime.WallTime));
        Session.Run(0.3);
        Assert.False(GUIManager.GetPanel(Enum_Menu_MainComponent.LevelSelect).SceneObject.GetComponent<LevelSelect>()!.IsOpen);

        _maker.MakeAll = true;
        Session.Run(0.2);
        Assert.StartsWith("Endless-", LevelName, StringComparison.Ordinal);
        Assert.Equal("Endless \u00B7 junction 1", Text(GUIManager.Main!, "TitleCard/Tagline"));
        Assert.True(Showing(GUIManager.Main!, "ButtonPanel/BTN_Start"));
    }

    [Fact]
    public void ALevelChosenFromLevels_WhileTheFirstJunctionIsBeingMade_LeavesTheRun_AndIsNotReplacedWhenItComes()
    {
        StartEndlessAtBoot();
        Session.Run(0.5);
        Session.Runtime.Invoke(() => Assert.True(B_LC_LevelManager.instance!.StartAt("FixtureEarly")));
        _maker.MakeAll = true;
        Session.Run(0.5);

        Assert.Equal("FixtureEarly", LevelName);
        Assert.Equal(MadeMode.None, Made.Mode);
        Assert.True(Showing(GUIManager.Main!, "ButtonPanel/BTN_Start"));
    }

    [Fact]
    public void TheSuccessCard_WaitingForTheNextJunction_HoldsNoButton_KeysPressNothing_AndGoesOnByItselfOnceMade()
    {
        _maker.MakeAll = true;
        StartEndlessAtBoot();
        Session.Run(0.5);
        var first = LevelName;
        WinTheLevel();
        _maker.MakeAll = false;
        Session.PressNext();
        Session.Run(0.3);

        var card = GUIManager.GameOver!;
        Assert.Equal(MadeRun.MakingLabel, Text(card, "EndingPanel/SuccessUI/Sub"));
        Assert.False(Showing(card, "EndingPanel/SuccessUI/BTN_Sucess"));
        Assert.False(Showing(card, "EndingPanel/SuccessUI/BTN_Retry"));
        // Enter again, impatient: no button of the card is pressed (RETRY would play the won level under a card that then goes on).
        Session.Runtime.Invoke(() => MenuKeys.For(Session.Runtime).Press(MenuKey.Confirm, Session.Runtime.WallTime));
        Session.Run(0.3);
        Assert.Equal(first, LevelName);
        Assert.Equal(GameStates.End, Session.State);

        // Paused while it waits: the made level waits for the game to be back.
        _maker.MakeAll = true;
        Session.Runtime.Pause(true);
        Session.Run(0.3);
        Assert.Equal(first, LevelName);
        Session.Runtime.Pause(false);
        Session.Run(0.3);
        Assert.EndsWith("-2", LevelName, StringComparison.Ordinal);
        Assert.Equal(GameStates.Start, Session.State);
        Assert.True(Showing(card, "EndingPanel/SuccessUI/BTN_Sucess"));
        Assert.True(Showing(card, "EndingPanel/SuccessUI/BTN_Retry"));
    }

    [Fact]
    public void AHintOnTheWaitingCard_IsNotCutShort_WhenTheNextJunctionIsMade()
    {
        _maker.MakeAll = true;
        StartEndlessAtBoot();
        Session.Run(0.5);
        var first = LevelName;
        WinTheLevel();
        _maker.MakeAll = false;
        Session.PressNext();
        Session.Run(0.3);

        // The level restarted under the card (as a hint restarts it): the card is gone, and so is its wait.
        Session.Runtime.Invoke(() => B_GM_GameManager.instance!.RestartLevel());
        Session.Run(0.5);
        _maker.MakeAll = true;
        Session.Run(0.5);
        Assert.Equal(first, LevelName);
        Assert.NotEqual(GameStates.End, Session.State);
        Assert.True(Showing(GUIManager.GameOver!, "EndingPanel/SuccessUI/BTN_Sucess"));
    }

    [Fact]
    public void ACrash_EndsTheRun_AndItsCardNamesTheLanesThatMet_AndTheRunsFiguresAndBests()
    {
        _maker.MakeAll = true;
        StartEndlessAtBoot();
        Session.Run(0.5);
        WinTheLevel();
        Session.PressNext();
        Session.Run(0.5);
        CrashNow(Session);

        var card = GUIManager.GameOver!;
        Assert.Matches("^The [a-z]+ lane met the [a-z]+ lane$|^Two cars of the [a-z]+ lane met$", Text(card, "EndingPanel/FailUI/Sub"));
        var bests = RunBests.For(Session.Runtime);
        Assert.Equal(1, bests.BestLength);
        Assert.Equal(LevelCards.RunOverLine(1, bests.BestScore, bests), Text(card, "EndingPanel/FailUI/Stats"));
        Assert.Contains("Run over: <b>1</b> junction", Text(card, "EndingPanel/FailUI/Stats"), StringComparison.Ordinal);
    }

    [Fact]
    public void ACrashInTheMainGame_ShowsNoRunFigures()
    {
        using var game = new FixtureGame("FixtureWindow");
        game.Session.Run(0.5);
        CrashNow(game.Session);
        Assert.Equal("", Text(GUIManager.GameOver!, "EndingPanel/FailUI/Stats"));
    }

    // A FixtureWindow level: its second lane started at once meets the first at the crossing.
    private static void CrashNow(GameSession session)
    {
        session.PressStart();
        session.Frame();
        session.Tap();
        for (var i = 0; i < 60 * 8 && !GUIManager.GameOver!.IsShown; i++)
        {
            session.Frame();
        }
        Assert.False(GUIManager.GameOver!.ShowsSuccess, "the lanes did not meet");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>A maker that holds every level until told to make them: the test decides when the next junction is ready.</summary>
    private sealed class HeldMaker : ILevelMaker
    {
        // The first junction of a run is won by taps in a row, the next ones crash when a lane starts at once.
        private readonly LevelDescription _first = FixtureGame.Described("FixtureParallel");
        private readonly LevelDescription _next = FixtureGame.Described("FixtureWindow");

        public bool MakeAll { get; set; }

        public void Order(LevelOrder order)
        {
        }

        public MadeLevel? Take(LevelOrder order) =>
            MakeAll ? new MadeLevel(order.Name, "", (order.Name.EndsWith("-1", StringComparison.Ordinal) ? _first : _next) with { Name = order.Name }, new LevelSolution(0.5, [0.6, 0.7]), order.Difficulty) : null;
    }
}
