using Junction.Session;
using Junction.Tools.LevelCheck;
using Junction.Tools.LevelGen;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The difficulty measure on fixture levels, the curve rules over a set of levels, and the proposing generator.</summary>
public sealed class LevelCurveTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels.json");

    [Fact]
    public void Difficulty_RatesANarrowerWindowAndOneMoreDecisionHarder()
    {
        var window = LevelSolver.Check("FixtureWindow", descriptions: Fixtures);
        var narrow = LevelSolver.Check("FixtureNarrow", descriptions: Fixtures);
        var more = LevelSolver.Check("FixtureMore", descriptions: Fixtures);

        // Each passes every rule but the blind strategies (a steady rhythm wins all three): its windows are measured.
        Assert.All(new[] { window, narrow, more }, r => Assert.StartsWith("won without reading the traffic", r.Failure, StringComparison.Ordinal));
        Assert.True(narrow.NarrowestMs < window.NarrowestMs);
        Assert.True(Difficulty.Of(narrow) > Difficulty.Of(window));
        Assert.Equal(Difficulty.Decisions(window) + 1, Difficulty.Decisions(more));
        Assert.True(Difficulty.Of(more) > Difficulty.Of(window));
    }

    public static TheoryData<string, double[], string?> Curves => new()
    {
        { "rising", [2, 3, 4, 5], null },
        { "one breather after a peak", [2, 4, 3.5, 5], null },
        { "a dip past the tolerance", [2, 4, 3, 5], "Main3: difficulty 3.0 falls more than 20% below Main2 (4.0)" },
        { "two breathers in a row", [2, 4, 3.5, 3.6, 5], "Main4: a second breather in a row, below Main2 (4.0)" },
        { "the last level not the hardest", [2, 4, 5, 4.5], "Main4: the last main level must be the hardest, Main3 (5.0) is harder" },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_RefusesDipsAndAnEasyLastLevel(string what, double[] difficulties, string? fault)
    {
        // Each level: one tap window of 1/d seconds, so its difficulty is d (plus the open start press);
        // lane counts differ so that no two are alike.
        var reports = difficulties.Select((d, i) => Level($"Main{i + 1}", 1000 / d, 3 + i)).ToList();

        var faults = Curve.Check(reports);

        Assert.True(fault is null ? faults.Count == 0 : faults.SequenceEqual([fault]), $"{what}: {string.Join("; ", faults)}");
    }

    [Fact]
    public void Curve_RefusesTwoLevelsAlikeInLanesAndWindows()
    {
        LevelReport[] reports = [Level("Main1", 500), Level("Main2", 480), Level("Main3", 400)];

        Assert.Equal(["Main2: alike in lanes and windows to Main1"], Curve.Check(reports));
    }

    [Theory]
    [InlineData(2.0, 1)]
    [InlineData(4.0, 2)]
    public void Propose_GivesALevelTheCheckerAccepts_NearTheDifficultyAsked(double difficulty, int seed)
    {
        var proposal = Proposer.Propose(difficulty, seed, "Proposed", candidates: 10);

        Assert.NotNull(proposal);
        Assert.True(proposal.Value.Report.Passed, proposal.Value.Report.Failure);
        Assert.InRange(proposal.Value.Difficulty, difficulty * (1 - (2 * Proposer.Tolerance)), difficulty * (1 + (2 * Proposer.Tolerance)));
        Assert.Contains("\"name\": \"Proposed\"", proposal.Value.Description, StringComparison.Ordinal);
    }

    private static LevelReport Level(string name, double tapMs, int lanes = 3)
    {
        var frames = (int)Math.Round(tapMs * 60 / 1000);
        return new LevelReport(name, name, true, lanes, 0, 1, [new ActionWindow(31, 31, 200, true), new ActionWindow(300, 300, 300 + frames - 1, false)], null, 1);
    }
}
