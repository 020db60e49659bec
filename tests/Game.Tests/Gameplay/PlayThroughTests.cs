using Base;
using Base.UI;
using Junction.Game.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The real start scene and level files, booted headless and played with taps at chosen times.</summary>
[Collection("Game")]
public sealed class PlayThroughTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-play-" + Guid.NewGuid().ToString("N"));
    private GameSession _session;

    public PlayThroughTests()
    {
        _session = GameSession.Boot(_data);
    }

    [Fact]
    public void Tutorial1_WonByWellTimedTaps_ShowsSuccessAndTheNextLevelLoads()
    {
        _session.Run(1);
        Assert.Equal("Tutorial01", _session.Level?.Name);
        Assert.Equal(GameStates.Start, _session.State);

        _session.PressStart();
        _session.Frame();
        Assert.Equal(GameStates.Playing, _session.State);
        _session.Run(1.5);
        _session.Tap();
        _session.Run(3.0);
        _session.Tap();
        _session.Run(2.4);
        Assert.Equal(GameStates.Playing, _session.State);
        _session.Run(0.2);
        Assert.Equal(GameStates.End, _session.State);
        _session.Run(2.1);
        Assert.True(GUIManager.GameOver!.SceneObject.Transform.LocalPosition.Length() < 1f);

        _session.PressNext();
        _session.Run(0.5);
        Assert.Equal("Tutorial02", _session.Level?.Name);
        Assert.Equal(GameStates.Start, _session.State);
    }

    [Fact]
    public void AnEarlyTap_Crashes_ShowsTheFailureHalf_AndRetryReloadsTheSameLevel()
    {
        // Tutorial02, whose second lane crosses the first at once.
        _session.Runtime.Invoke(() => B_LC_LevelManager.instance!.LoadInLevel(1));
        _session.Run(1);
        var first = _session.Level;
        _session.PressStart();
        _session.Frame();
        _session.Tap();
        _session.Run(2.5);
        Assert.Equal(GameStates.End, _session.State);
        var gameOver = GUIManager.GameOver!;
        Assert.True(gameOver.SceneObject.Transform.LocalPosition.Length() > 100f);

        _session.Run(3.1);
        Assert.True(gameOver.SceneObject.Transform.LocalPosition.Length() < 1f);
        Assert.False(gameOver.SuccessPart!.ActiveSelf);
        Assert.True(gameOver.FailPart!.ActiveSelf);

        _session.PressRetry();
        _session.Run(0.5);
        Assert.Equal("Tutorial02", _session.Level?.Name);
        Assert.NotSame(first, _session.Level);
        Assert.Equal(GameStates.Start, _session.State);
    }

    public void Dispose()
    {
        _session.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
