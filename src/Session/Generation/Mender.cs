using System.Globalization;
using Junction.Game.Levels;
using Junction.Session;
using Junction.Session.Checking;

namespace Junction.Session.Generation;

/// <summary>Searches small changes to a refused level for one the checker accepts at about the same difficulty.</summary>
/// <remarks>
/// The layout stays: the same roads, colours and order. What changes is the timing: where the first car of
/// a lane or two waits (which moves the moments the lane may start), and now and then the shared rate or
/// spacing, or a road moved a unit aside. The lane model rates many changes at once; the closest to the
/// level's own difficulty are checked in the real game side by side, and the accepted one closest
/// to that difficulty is returned.
/// </remarks>
public static class Mender
{
    private const int Variants = 300;
    private const int Checks = 8;

    /// <summary>The mended level, or null when no change was accepted.</summary>
    /// <param name="level">The level as described.</param>
    /// <param name="difficulty">The difficulty to keep; null for the level's own, as checked.</param>
    /// <param name="progress">Where to write a line per real check; null for none.</param>
    public static Proposer.Proposal? Mend(LevelDescription level, int seed, double? difficulty = null, TextWriter? progress = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        using var work = new ScratchFolder("junction-mend-");
        var random = new Random(seed);
        var variants = new IReadOnlyList<LaneDescription>[Variants];
        for (var v = 0; v < Variants; v++)
        {
            variants[v] = Vary(random, level.Lanes);
        }
        var own = WorkerChecks.Check([(level.Name, work.Write(DescriptionText.Of(level, level.Lanes)))], work.Root)[0];
        var target = difficulty ?? Checking.Difficulty.Of(own);
        using var sandbox = LevelSandbox.Create(level.Name, descriptions: work.Write(DescriptionText.Of(level, level.Lanes)), scratch: work.Root);
        var car = LevelRun.ReadShape(sandbox).Lanes[0];
        LevelShape Shape(IReadOnlyList<LaneDescription> lanes) => DescribedShape.Of(level with { Lanes = lanes }, car.Width, car.Length);
        var modelBase = ModelDifficulty(Shape(level.Lanes)) ?? target;
        var errors = new double?[Variants];
        Parallel.For(0, Variants, WorkerThreads.Options(), v => errors[v] = Proposer.Estimate(Shape(variants[v])) is { } d ? Math.Abs(d - modelBase) / modelBase : null);
        var chosen = Enumerable.Range(0, Variants).Where(v => errors[v] is not null).OrderBy(v => errors[v]).Take(Checks).ToList();
        var texts = chosen.Select(v => DescriptionText.Of(level, variants[v])).ToList();
        var reports = WorkerChecks.Check([.. texts.Select(t => (level.Name, work.Write(t)))], work.Root);
        Proposer.Proposal? closest = null;
        for (var i = 0; i < reports.Count; i++)
        {
            var report = reports[i];
            var d = Checking.Difficulty.Of(report);
            progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"checked: difficulty {d:0.0} (keeping {target:0.0}): {(report.Passed ? "ok" : report.Failure)}"));
            if (report.Passed && (closest is null || Math.Abs(d - target) < Math.Abs(closest.Value.Difficulty - target)))
            {
                closest = new Proposer.Proposal(texts[i], d, Proposer.WindowsText(report), report);
            }
        }
        return closest;
    }

    // The model's difficulty from its windows alone, whatever rule the level breaks.
    private static double? ModelDifficulty(LevelShape shape) =>
        LevelSolver.Estimate(shape) is { } w ? Checking.Difficulty.Of(w, shape.Lanes.Count - shape.SignLanes.Count()) : null;

    private static IReadOnlyList<LaneDescription> Vary(Random random, IReadOnlyList<LaneDescription> lanes)
    {
        var result = lanes.ToArray();
        var rate = random.NextDouble() < 0.3 ? (float)(random.Next(-2, 3) * 0.2) : 0f;
        var spacing = random.NextDouble() < 0.3 ? random.Next(-1, 3) : 0;
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = result[i] with { Rate = MathF.Round(result[i].Rate + rate, 1), Spacing = result[i].Spacing + spacing };
        }
        if (random.NextDouble() < 0.2)
        {
            // Now and then a road a unit aside: the crossings move a little.
            var i = random.Next(result.Length);
            result[i] = result[i] with { Offset = Math.Clamp(result[i].Offset + (random.Next(2) == 0 ? -1 : 1), -4, 4) };
        }
        var moved = 1 + random.Next(2);
        for (var m = 0; m < moved; m++)
        {
            var i = random.Next(result.Length);
            result[i] = result[i] with { First = Math.Clamp(result[i].First + random.Next(-1, 5), 5, 11) };
        }
        return result;
    }
}
