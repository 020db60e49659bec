/*
 * Plays whole rounds in the real start scene without a display, from the start press through win
 * or crash to the card and the next load. FixtureGame supplies a sandbox and a booted session with
 * two levels, so a win on the first has somewhere to go. Game time moves only through Session.Run
 * and Session.Frame, which makes the waits between presses part of each test: changing one shifts
 * every later press against the traffic. Cards are judged by position, near the origin when shown
 * and far off when hidden.
 */
using Base;
using Base.UI;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The real start scene on fixture levels, booted headless and played with taps at chosen times.</summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly FixtureGame _game = new("FixtureWindow", "FixtureParallel");

    private GameSession Session => _game.Session;

    [Fact]
    public void WonByWellTimedTaps_ShowsSuccessAndTheNextLevelLoads()
    {
        Session.Run(1);
        Assert.Equal("FixtureWindow", Session.Level?.Name);
        Assert.Equal(GameStates.Start, Session.State);

        Session.PressStart();
        Session.Frame();
        Assert.Equal(GameStates.Playing, Session.State);
        Session.Run(1.5);
        Session.Tap();
        Session.Run(2.25);
        Session.Tap();
        Session.Run(2.4);
        Assert.Equal(GameStates.Playing, Session.State);
        // Together with the 2.4 s before it, this pins the win to between 2.4 and 2.6 s after the
        // last tap.
        Session.Run(0.2);
        Assert.Equal(GameStates.End, Session.State);
        Session.Run(2.1);
        Assert.True(GUIManager.GameOver!.SceneObject.Transform.LocalPosition.Length() < 1f);

        Session.PressNext();
        Session.Run(0.5);
        Assert.Equal("FixtureParallel", Session.Level?.Name);
        Assert.Equal(GameStates.Start, Session.State);
    }

    [Fact]
    public void AWin_IsKept_WhenTheGameIsKilledOnTheSuccessCard()
    {
        Session.Run(1);
        Session.PressStart();
        Session.Frame();
        Session.Run(1.5);
        Session.Tap();
        Session.Run(2.25);
        Session.Tap();
        // 2.6 s brings the win and 2.1 s more the success card, the same waits as in the test
        // above.
        Session.Run(2.6 + 2.1);
        Assert.True(GUIManager.GameOver!.SuccessPart!.ActiveInHierarchy);

        // Killed here: no quit, no NEXT LEVEL; what is on disk is all the next run gets.
        var killed = Path.Combine(_game.Sandbox.NewDataFolder(), "copy");
        // Copied while the session is still alive, so anything written during Dispose cannot reach
        // the copy and make the test pass wrongly.
        CopyTree(Session.Runtime.Options.DataPath!, killed);
        _game.Session.Dispose();
        using var next = _game.Sandbox.Boot(killed);
        Assert.Equal("FixtureParallel", next.Level?.Name);
    }

    /// <summary>
    /// Copies a folder with its subfolders. The target should be new, since File.Copy throws on a
    /// file that already exists.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    [Fact]
    public void AnEarlyTap_Crashes_ShowsTheFailureHalf_AndRetryReloadsTheSameLevel()
    {
        Session.Run(1);
        var first = Session.Level;
        Session.PressStart();
        Session.Frame();
        Session.Tap();
        Session.Run(2.5);
        Assert.Equal(GameStates.End, Session.State);
        var gameOver = GUIManager.GameOver!;
        // The round is over, but the card is still parked out of view; it comes in during the 3.1
        // s that follow.
        Assert.True(gameOver.SceneObject.Transform.LocalPosition.Length() > 100f);

        Session.Run(3.1);
        Assert.True(gameOver.SceneObject.Transform.LocalPosition.Length() < 1f);
        Assert.False(gameOver.SuccessPart!.ActiveSelf);
        Assert.True(gameOver.FailPart!.ActiveSelf);

        Session.PressRetry();
        Session.Run(0.5);
        Assert.Equal("FixtureWindow", Session.Level?.Name);
        // The same name on another object shows that the level was loaded again rather than
        // carried on.
        Assert.NotSame(first, Session.Level);
        Assert.Equal(GameStates.Start, Session.State);
    }

    [Fact]
    public void PlayPressedWhileTheMainMenuStillSlidesIn_LeavesTheRoadToTheTaps()
    {
        // Crash, TRY AGAIN, then PLAY 14 frames later, while the main menu's 0.3 s slide still runs.
        Session.Run(1);
        Session.PressStart();
        Session.Frame();
        Session.Tap();
        // Covers the crash, within 2.5 s, and the wait of up to 3.1 s for the failure card, so
        // that retry can be pressed.
        Session.Run(6);
        Session.PressRetry();
        // 14 frames at 60 a second are about 0.23 s, inside the 0.3 s slide.
        Session.Run(14 * GameSession.FrameSeconds);
        Session.PressStart();
        Session.Run(1);
        Assert.Equal(GameStates.Playing, Session.State);
        // The menu has to end far to the side; a slide-in that won over the slide-out would leave
        // it near the origin.
        Assert.True(GUIManager.Main!.Transform.LocalPosition.X > 4000f, $"main menu at {GUIManager.Main.Transform.LocalPosition}");

        var flow = global::GameManager.instance!;
        Session.Tap();
        Session.Frame();
        Assert.Equal(3, flow.NextLaneIndex); // the tap reached the road: lane 1 started, the sign went on to lane 2
    }

    public void Dispose() => _game.Dispose();
}
