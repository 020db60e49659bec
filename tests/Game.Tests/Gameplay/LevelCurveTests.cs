/*
 * Tests how levels are rated, ordered and proposed. The rating and shape tests, and those that
 * propose a level, work with real levels, while the curve and slot rules run on reports made up by
 * Level, which need no play. In those reports a tap window of 1/d seconds stands for difficulty d,
 * so a row of numbers describes a whole set of levels. The slot test ties the two halves together:
 * a range from Proposer.SlotAfter must satisfy Curve.Check.
 */
using Junction.Session;
using Junction.Session.Checking;
using Junction.Session.Generation;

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
        // The narrowest window is compared first, so the higher rating on the next line has a
        // known cause.
        Assert.True(narrow.NarrowestMs < window.NarrowestMs);
        Assert.True(Difficulty.Of(narrow) > Difficulty.Of(window));
        // FixtureMore differs by exactly one decision, which ties its higher rating to the extra
        // tap.
        Assert.Equal(Difficulty.Decisions(window) + 1, Difficulty.Decisions(more));
        Assert.True(Difficulty.Of(more) > Difficulty.Of(window));
    }

    /// <summary>
    /// A null fault means the set is accepted. With a peak of 4, the 20% tolerance ends at 3.2, so
    /// 3.5 passes and 3 does not. A breather is judged against the peak and not the level before
    /// it: 3.6 rises from 3.5 but is still below 4, so it counts as a second one. The closing 4.5
    /// is within 20% of 5, yet fails because the last level has a stricter rule.
    /// </summary>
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

        // An expected fault must be the only one: a further message from Curve.Check fails the row
        // as well.
        Assert.True(fault is null ? faults.Count == 0 : faults.SequenceEqual([fault]), $"{what}: {string.Join("; ", faults)}");
    }

    [Fact]
    public void Curve_RefusesTwoLevelsAlikeInLanesAndWindows()
    {
        // All three have three lanes, so the windows decide. 500 and 480 ms become 30 and 29
        // frames and count as alike; 400 ms is 24 frames and does not. The windows narrow along
        // the set, so no dip adds a fault of its own.
        LevelReport[] reports = [Level("Main1", 500), Level("Main2", 480), Level("Main3", 400)];

        Assert.Equal(["Main2: alike in lanes and windows to Main1"], Curve.Check(reports));
    }

    [Theory]
    [InlineData(2.0, 1)]
    [InlineData(4.0, 2)]
    public void Propose_GivesALevelTheCheckerAccepts_NearTheDifficultyAsked(double difficulty, int seed)
    {
        var proposal = Proposer.Propose(difficulty, seed, "Proposed");

        Assert.NotNull(proposal);
        Assert.True(proposal.Value.Report.Passed, proposal.Value.Report.Failure);
        Assert.True(proposal.Value.Report.BlindTried >= 61 * 10, $"{proposal.Value.Report.BlindTried} blind strategies"); // every rhythm from many starts was played
        Assert.Empty(proposal.Value.Report.BlindWins); // and lost
        Assert.DoesNotContain("levelCount", proposal.Value.Description, StringComparison.Ordinal); // its place in the list gives it
        // The accepted band is twice the proposer's own tolerance to either side, scaled by the
        // difficulty asked for.
        Assert.InRange(proposal.Value.Difficulty, difficulty * (1 - (2 * Proposer.Tolerance)), difficulty * (1 + (2 * Proposer.Tolerance)));
        Assert.Contains("\"name\": \"Proposed\"", proposal.Value.Description, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSearchLearnsTheModelsError_OnlyFromChecksThatMeasuredWindows()
    {
        var measured = Level("Measured", 500);
        // Refused by a blind strategy before the windows were measured: only its lane from the start counts.
        var blind = new LevelReport("Blind", "Blind", true, 4, 1, 2, [], "won without reading the traffic, by a tap every 0.85 s", 1);
        var narrow = Level("Narrow", 150) with { Failure = "narrowest window 150 ms is under 200 ms" };

        // What counts is whether windows were measured, not whether the level passed: the narrow
        // one is refused and still gives a difficulty, while the blind one has no windows and
        // gives null.
        Assert.Equal(Difficulty.Of(measured), Proposer.MeasuredDifficulty(measured));
        Assert.Null(Proposer.MeasuredDifficulty(blind));
        Assert.Equal(Difficulty.Of(narrow), Proposer.MeasuredDifficulty(narrow));
    }

    /// <summary>
    /// The third row shows both upper limits. The 3.5 that follows may be at most 20% below the new
    /// level, which allows 3.5 / 0.8 = 4.375, but the 4.2 after it must stay above, so 4.2 is the
    /// maximum. The minimum is 4, because a new level below that peak would make two breathers in a
    /// row with the 3.5.
    /// </summary>
    public static TheoryData<string, double[], string, double, double> Slots => new()
    {
        { "between two rising levels", [2, 3, 4, 5], "Main2", 3, 4 },
        { "after a breather: up to the peak at least", [2, 4, 3.5, 5], "Main3", 4, 5 },
        { "before a breather: it must stay within 20% of the new level, the level after it above", [2, 4, 3.5, 4.2], "Main2", 4, 4.2 },
        { "after the last level: the new last is the hardest", [2, 3], "Main2", 3, double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void ALevelSlottedInAfterAnother_GetsTheRangeThatKeepsTheCurve(string what, double[] difficulties, string after, double min, double max)
    {
        var names = difficulties.Select((_, i) => $"Main{i + 1}").ToList();

        // The difficulties are handed over as a function of the index into names, so both must
        // keep the same order.
        var (lo, hi, aim) = Proposer.SlotAfter(names, after, i => difficulties[i]);

        Assert.True((lo, hi) == (min, max), $"{what}: {lo}..{hi}");
        Assert.InRange(aim, lo, hi);
        // Any level in the range keeps the curve.
        foreach (var d in new[] { lo, aim, Math.Min(hi, lo * 2) })
        {
            var set = difficulties.Select((x, i) => Level(names[i], 1000 / x, 3 + i)).ToList();
            // Twenty lanes are more than any other level here has, so the new one is never refused
            // as alike. In the last row the maximum is infinite, and the loop tries 6, twice the
            // minimum, in its place.
            set.Insert(names.IndexOf(after) + 1, Level("New", 1000 / d, 20));
            Assert.True(Curve.Check(set).Count == 0, $"{what}, {d}: {string.Join("; ", Curve.Check(set))}");
        }
    }

    [Theory]
    [InlineData("FixtureReading")] // a rate and spacing of its own
    [InlineData("FixtureEarly")] // a lane driving from the start
    [InlineData("FixtureMore")] // both axes, both directions
    public void TheShapeWorkedOutFromADescription_IsTheOneTheGameBuilds(string name)
    {
        var level = Junction.Game.Levels.LevelDescriptionReader.ReadFile(Fixtures).Single(l => l.Name == name);
        using var sandbox = LevelSandbox.Create(name, descriptions: Fixtures);
        var built = LevelRun.ReadShape(sandbox);

        // Car width and length are taken from the game's first lane, because the description is
        // not what supplies them; the comparison below leaves them out.
        var described = DescribedShape.Of(level, built.Lanes[0].Width, built.Lanes[0].Length);

        // Zip stops at the shorter list, so a missing lane would go unnoticed without this count.
        // The car counts compared in the loop do the same for the positions.
        Assert.Equal(built.Lanes.Count, described.Lanes.Count);
        foreach (var (b, d) in built.Lanes.Zip(described.Lanes))
        {
            Assert.Equal((b.SignIndex, b.AlongX, b.Cars.Length), (d.SignIndex, d.AlongX, d.Cars.Length));
            float[] expected = [b.Other, b.Target, b.TimeBase, b.Diff, .. b.Cars];
            float[] actual = [d.Other, d.Target, d.TimeBase, d.Diff, .. d.Cars];
            Assert.All(expected.Zip(actual), p => Assert.Equal(p.First, p.Second, 0.002f));
        }
    }

    /// <summary>
    /// Builds a passing report with an open start window and one tap window. Both ends of a window
    /// belong to it, hence the - 1: 500 ms is 30 frames, 300 to 329. Widths are rounded to whole
    /// frames, so 480 ms (28.8) becomes 29.
    /// </summary>
    private static LevelReport Level(string name, double tapMs, int lanes = 3)
    {
        var frames = (int)Math.Round(tapMs * 60 / 1000);
        return new LevelReport(name, name, true, lanes, 0, 1, [new ActionWindow(31, 31, 200, true), new ActionWindow(300, 300, 300 + frames - 1, false)], null, 1);
    }
}
