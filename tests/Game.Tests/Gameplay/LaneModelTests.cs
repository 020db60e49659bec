using Junction.Game.Levels;
using Junction.Game.Replay;
using Junction.Session;
using Junction.Session.Generation;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The lane model's quick readings against its own frame-by-frame play, and its sure crashes against the game.</summary>
public sealed class LaneModelTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels.json");

    private static LevelShape ShapeOf(string level) => level == "SameRoad"
        // Two lanes half a car's width apart on one road, driving towards each other, and one crossing them.
        ? new LevelShape(level, [
            new LaneShape("up", 0, false, 0f, [-6, -20, -34, -48], 22, 22 / 4.2f, -14, 1, 2),
            new LaneShape("down", 1, false, 0.5f, [6, 20, 34, 48], -22, 22 / 5f, 14, 1, 2),
            new LaneShape("across", 2, true, 1f, [-8, -22, -36, -50], 22, 22 / 4.6f, -14, 1, 2)])
        : DescribedShape.Of(LevelDescriptionReader.ReadFile(Fixtures).Single(d => d.Name == level), 1f, 2f);

    [Theory]
    [InlineData("FixtureWindow")]
    [InlineData("FixtureMore")]
    [InlineData("FixtureReading")]
    [InlineData("SameRoad")]
    public void TheLanesMovesReadShifted_GiveTheFirstContactOfTheFrameByFramePlay_AndTheHeldLanesVerdicts(string level)
    {
        var shape = ShapeOf(level);
        var model = new LaneEstimate(shape);
        var random = new Random(1);
        var signLanes = shape.SignLanes.Count();
        for (var run = 0; run < 40; run++)
        {
            var actions = Enumerable.Range(0, signLanes).Select(_ => random.Next(15, 700)).Order().ToArray();
            var starts = model.StartFrames(actions);
            var last = actions[^1] + random.Next(0, 900);

            var played = model.Play(starts, last, (_, _, _) => { });
            Assert.Equal(played, model.FirstContact(starts, last));

            // The held lane tried at its own start gives the same verdict as the whole play.
            var k = random.Next(signLanes);
            var held = model.Hold(starts, model.LaneOf(k), last);
            Assert.Equal(played < 0, model.Wins(held, actions[k], last));
        }
    }

    [Fact]
    public void AStrategyTheModelRulesOut_CrashesInTheGameByThen_AndTheRhythmThatWinsIsNotRuledOut()
    {
        var shape = ShapeOf("FixtureWindow");
        using var sandbox = LevelSandbox.Create("FixtureWindow", descriptions: Fixtures);
        var strategies = BlindPlay.Strategies([0.25, 1.25], 3, BlindPlay.ArrowSeconds(sandbox, 0.5));
        var winner = strategies.Single(s => s.Name == "a tap every 1.50 s from a start at 1.25 s");

        Assert.False(BlindPlay.RuledOut(shape, winner));
        Assert.True(BlindPlay.Wins(sandbox, winner));
        var ruledOut = strategies.Where(s => BlindPlay.RuledOut(shape, s)).ToList();
        Assert.NotEmpty(ruledOut);
        // A sample across rhythms: each is a crash in the game, never a win.
        foreach (var s in ruledOut.Where((_, i) => i % 8 == 0))
        {
            Assert.StartsWith("level FixtureWindow crashed", BlindPlay.Outcome(sandbox, s), StringComparison.Ordinal);
        }
    }
}
