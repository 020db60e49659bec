using System.Numerics;
using Base;
using Base.UI;
using Junction.Game.Replay;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>A paused game in the real start scene on FixtureWindow: the level stands still, waits and all, the PAUSED card shows, and a pause changes no outcome.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly FixtureGame _game = new("FixtureWindow");

    private GameSession Session => _game.Session;

    private static bool PausedCardShown() => GUIManager.Paused!.Transform.LocalPosition.Length() < 1f;

    private static bool GameOverShown() => GUIManager.GameOver!.Transform.LocalPosition == Vector3.Zero;

    [Fact]
    public void WhilePaused_TrafficTweensPhysicsAndWaitsStand_AndTapsAreDropped()
    {
        Session.Run(1);
        Session.PressStart();
        Session.Frame(); // lane 0 drives, the sign arrives at lane 1
        Session.Tap(); // blue at once: left running it meets the red lane at the crossing
        Session.Frame(); // the sign at lane 2, its arrow 1.7 s of game time away
        Session.Run(0.5);
        var flow = global::GameManager.instance!;
        var cars = flow.CarManagersList.SelectMany(l => l.Cars).ToList();
        var before = cars.Select(c => c.Position).ToList();
        var gameTime = Session.Runtime.GameTime;

        // The PAUSED card covers the screen at once: the tap goes where play's ground was.
        var ground = Session.FreePoint();
        Session.Runtime.Pause(true);
        Session.Runtime.Input.Tap(ground);
        Session.Run(6); // long past the crash the traffic was heading for, and past the arrow's wait
        Assert.True(PausedCardShown());
        Assert.Equal(gameTime, Session.Runtime.GameTime);
        Assert.Equal(before, cars.Select(c => c.Position).ToList());
        Assert.Equal(GameStates.Playing, Session.State);
        Assert.All(flow.CarManagersList[2].Cars, c => Assert.Equal(0f, c.SceneObject.GetComponent<Car>()!.x)); // the tap while paused started nothing
        Assert.False(flow.CarManagersList[2].ArrowTransform.SceneObject.ActiveSelf, "the arrow's wait ran on during the pause");

        Session.Runtime.Pause(false);
        Session.Run(0.2);
        Assert.False(PausedCardShown());
        Assert.True(Session.Runtime.GameTime > gameTime);
        Assert.NotEqual(before, cars.Select(c => c.Position).ToList());
    }

    // FixtureWindow's winning presses, and the same with the last tap early: its cars meet in the hold.
    private static readonly double[] Wins = [0.5037, 2.0071, 4.2513];
    private static readonly double[] CrashesInTheHold = [0.5037, 2.0071, 2.9];

    public static TheoryData<string, double> Moments => new()
    {
        { "before PLAY", 0.3 },
        { "between taps", 1.2 },
        { "between taps", 3.1 },
        { "in the hold", 2.95 }, // the crashing play's hold, before its cars meet
        { "in the hold", 5.5 }, // the winning play's hold, half way
        { "after a crash", 4.0 }, // the crashing play's end, before its card
        { "after the win", 7.2 }, // the winning play's end, before its card
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void APauseOfSeveralSeconds_ChangesNoOutcome_NorWhenTheCardComes(string moment, double pauseAt)
    {
        foreach (var presses in new[] { Wins, CrashesInTheHold })
        {
            var plain = Play(presses, null);
            var paused = Play(presses, pauseAt);
            Assert.Single(plain.Lines);
            Assert.True(paused.Lines == plain.Lines || paused.Lines.SequenceEqual(plain.Lines), $"{moment}: {string.Join(", ", paused.Lines)} instead of {plain.Lines[0]}");
            Assert.NotNull(plain.CardAt);
            Assert.Equal(plain.CardAt, paused.CardAt);
        }
    }

    // Replays the presses at 60 fps, paused for 4 s of wall time from the game time pauseAt; the lines, and the game time the end card came.
    private (List<string> Lines, double? CardAt) Play(double[] times, double? pauseAt)
    {
        using var session = _game.Sandbox.Boot();
        var runtime = session.Runtime;
        var presses = times.Select((t, i) => new RecordedPress("FixtureWindow", t, i == 0 ? PressKind.Start : PressKind.Tap)).ToList();
        using var replay = new PressReplay(runtime, presses, _ => { });
        double? cardAt = null;
        for (var i = 0; i < 2000 && cardAt is null; i++)
        {
            if (pauseAt is { } at && runtime.GameTime >= at)
            {
                pauseAt = null;
                runtime.Pause(true);
                for (var k = 0; k < 240; k++)
                {
                    replay.BeforeFrame(1.0 / 60);
                    runtime.Step(1.0 / 60);
                }
                runtime.Pause(false);
            }
            replay.BeforeFrame(1.0 / 60);
            runtime.Step(1.0 / 60);
            if (GameOverShown())
            {
                cardAt = runtime.GameTime;
            }
        }
        return (replay.Lines, cardAt);
    }

    public void Dispose() => _game.Dispose();
}
