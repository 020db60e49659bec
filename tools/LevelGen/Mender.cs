using System.Globalization;
using Junction.Game.Levels;
using Junction.Session;

namespace Junction.Tools.LevelGen;

/// <summary>Searches small changes to a refused level for one the checker accepts at about the same difficulty.</summary>
/// <remarks>
/// The layout stays: the same roads, colours and order. What changes is the timing: where the first car of
/// a lane or two waits (which moves the moments the lane may start), and now and then the shared rate or
/// spacing, or a road moved a unit aside. The lane model rates the changes; the closest to the level's own difficulty are checked in the
/// real game, and the first accepted one within <see cref="Tolerance"/> is returned (else the closest
/// accepted one).
/// </remarks>
public static class Mender
{
    /// <summary>How far the mended level's difficulty may lie from the original's, as a share of it.</summary>
    public const double Tolerance = 0.08;

    private const int Variants = 90;
    private const int Checks = 8;

    /// <summary>The mended level, or null when no change was accepted.</summary>
    /// <param name="level">The level as described.</param>
    /// <param name="difficulty">The difficulty to keep; null for the level's own, as checked.</param>
    /// <param name="progress">Where to write a line per real check; null for none.</param>
    public static Proposer.Proposal? Mend(LevelDescription level, int seed, double? difficulty = null, TextWriter? progress = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        using var work = new ScratchFolder("junction-mend-");
        var target = difficulty ?? LevelCheck.Difficulty.Of(Check(work, level, level.Lanes).Report);
        var random = new Random(seed);
        var rated = new List<(double Error, IReadOnlyList<LaneDescription> Lanes)>();
        var baseShape = Shape(work, level, level.Lanes);
        var modelBase = ModelDifficulty(baseShape) ?? target;
        for (var v = 0; v < Variants; v++)
        {
            var lanes = Vary(random, level.Lanes);
            if (Proposer.Estimate(Shape(work, level, lanes)) is { } d)
            {
                rated.Add((Math.Abs(d - modelBase) / modelBase, lanes));
            }
        }
        rated.Sort((a, b) => a.Error.CompareTo(b.Error));
        Proposer.Proposal? closest = null;
        foreach (var (_, lanes) in rated.Take(Checks))
        {
            var (report, text) = Check(work, level, lanes);
            var d = LevelCheck.Difficulty.Of(report);
            progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"checked: difficulty {d:0.0} (keeping {target:0.0}): {(report.Passed ? "ok" : report.Failure)}"));
            if (!report.Passed)
            {
                continue;
            }
            var proposal = new Proposer.Proposal(text, d, Proposer.WindowsText(report), report);
            if (Math.Abs(d - target) <= Tolerance * target)
            {
                return proposal;
            }
            if (closest is null || Math.Abs(d - target) < Math.Abs(closest.Value.Difficulty - target))
            {
                closest = proposal;
            }
        }
        return closest;
    }

    // The model's difficulty from its windows alone, whatever rule the level breaks.
    private static double? ModelDifficulty(LevelShape shape) =>
        LevelSolver.Estimate(shape) is { } w ? LevelCheck.Difficulty.Of(w, shape.Lanes.Count - shape.SignLanes.Count()) : null;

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

    private static LevelShape Shape(ScratchFolder work, LevelDescription level, IReadOnlyList<LaneDescription> lanes)
    {
        using var sandbox = LevelSandbox.Create(level.Name, descriptions: work.Write(DescriptionText.Of(level, lanes)));
        return LevelRun.ReadShape(sandbox);
    }

    private static (LevelReport Report, string Text) Check(ScratchFolder work, LevelDescription level, IReadOnlyList<LaneDescription> lanes)
    {
        var text = DescriptionText.Of(level, lanes);
        return (LevelSolver.Check(level.Name, descriptions: work.Write(text)), text);
    }
}
