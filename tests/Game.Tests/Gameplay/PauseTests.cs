using System.Numerics;
using Base;
using Base.UI;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>A paused game in the real start scene on FixtureWindow: game time stands, wall-clock waits go on, the PAUSED card shows.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly FixtureGame _game = new("FixtureWindow");

    private GameSession Session => _game.Session;

    private static bool PausedCardShown() => GUIManager.Paused!.Transform.LocalPosition.Length() < 1f;

    [Fact]
    public void WhilePaused_TrafficTweensAndPhysicsStand_TapsAreDropped_AndWallClockWaitsGoOn()
    {
        Session.Run(1);
        Session.PressStart();
        Session.Frame(); // lane 0 drives, the sign arrives at lane 1 (its arrow 1.7 s of wall time away)
        Session.Tap(); // blue at once: left running it meets the red lane at the crossing
        Session.Frame();
        Session.Run(0.5);
        var flow = global::GameManager.instance!;
        var cars = flow.CarManagersList.SelectMany(l => l.Cars).ToList();
        var before = cars.Select(c => c.Position).ToList();
        var gameTime = Session.Runtime.GameTime;

        Session.Runtime.Pause(true);
        Session.Tap();
        Session.Run(6); // long past the crash the traffic was heading for
        Assert.True(PausedCardShown());
        Assert.Equal(gameTime, Session.Runtime.GameTime);
        Assert.Equal(before, cars.Select(c => c.Position).ToList());
        Assert.Equal(GameStates.Playing, Session.State);
        Assert.All(flow.CarManagersList[2].Cars, c => Assert.Equal(0f, c.SceneObject.GetComponent<Car>()!.x)); // the tap while paused started nothing
        Assert.True(flow.CarManagersList[2].ArrowTransform.SceneObject.ActiveSelf, "the arrow's wall-clock wait ran out during the pause");

        Session.Runtime.Pause(false);
        Session.Run(0.2);
        Assert.False(PausedCardShown());
        Assert.True(Session.Runtime.GameTime > gameTime);
        Assert.NotEqual(before, cars.Select(c => c.Position).ToList());
    }

    [Fact]
    public void ACardShownDuringThePause_StaysUnderThePausedCard()
    {
        Session.Run(1);
        Session.PressStart();
        Session.Frame();
        Session.Tap(); // an early tap: a crash, its card 3 s of wall time after the end
        for (var i = 0; i < 400 && Session.State != GameStates.End; i++)
        {
            Session.Frame();
        }
        Assert.Equal(GameStates.End, Session.State);
        Session.Runtime.Pause(true);
        Session.Run(4);
        Assert.Equal(Vector3.Zero, GUIManager.GameOver!.Transform.LocalPosition);
        Assert.True(PausedCardShown());
        Session.Runtime.Pause(false);
        Session.Frame();
        Assert.False(PausedCardShown());
    }

    public void Dispose() => _game.Dispose();
}
