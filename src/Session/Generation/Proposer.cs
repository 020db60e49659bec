using System.Globalization;
using System.Text;
using Junction.Game.Levels;
using Junction.Session;
using Junction.Session.Checking;

namespace Junction.Session.Generation;

/// <summary>Searches lane layouts and rates for a main level of about a given difficulty that the checker accepts.</summary>
/// <remarks>
/// Candidates are drawn at random from the seed: three to seven lanes for the sign (more for harder
/// levels), one-way and two-way roads on both axes (so crossings where three or four lanes meet), now
/// and then a lane that drives from the start, one rate and spacing for all lanes (equal periods,
/// faster for harder levels); one the lane model rates too easy is tried again driven faster, as the
/// hardest shipped levels were tuned. The model rates each quickly from its description; the closest are
/// then checked in the real game at once, side by side, and the accepted one closest to the
/// difficulty asked is returned as soon as one lies within <see cref="Tolerance"/> of it.
/// </remarks>
public static class Proposer
{
    /// <summary>How far the checked difficulty may lie from the one asked, as a share of it.</summary>
    public const double Tolerance = 0.15;

    /// <summary>Candidates rated by the lane model in each round of the search.</summary>
    public const int DefaultCandidates = 40;

    // Checked in the real game each round: few, so that a search on a small machine stops soon after the
    // first fit, and fixed, so that the level found does not depend on the machine's cores.
    private const int ChecksPerRound = 2;

    // The usual real-to-model ratio of difficulties, until the search has seen its own.
    private const double FirstScale = 0.95;

    // How much faster than drawn a candidate may be driven to reach the difficulty asked.
    private const double MaxSpeedUp = 1.6;
    private const int Rounds = 10;

    // Batches of candidates a round may draw while too few keep the rules by the model's account.
    private const int MaxBatches = 8;
    private static readonly string[] Colours = ["red", "blue", "green", "yellow"];
    private static readonly string[] Themes = ["meadow", "city", "desert", "autumn", "snow", "night", "harbor", "spring"];

    /// <summary>A proposed level: its description (as lines of a description file), checked difficulty and windows.</summary>
    public readonly record struct Proposal(string Description, double Difficulty, string Windows, LevelReport Report);

    /// <summary>Proposes a level named <paramref name="name"/> of about <paramref name="difficulty"/>; null when none is found.</summary>
    /// <param name="progress">Where to write a line per real check; null for none.</param>
    /// <param name="candidates">Candidates rated by the lane model in each round: fewer is faster, more finds closer levels.</param>
    /// <param name="within">Bounds the checked difficulty must also keep (where the level is to slot in); null for none.</param>
    /// <param name="tolerance">How far from <paramref name="difficulty"/>, as a share of it, a checked level is taken at once; twice as far at the end of the search.</param>
    public static Proposal? Propose(double difficulty, int seed, string name, TextWriter? progress = null, int candidates = DefaultCandidates, (double Min, double Max)? within = null, double tolerance = Tolerance)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(difficulty);
        bool Fits(double d) => within is not { } w || (d >= w.Min && d <= w.Max);
        var random = new Random(seed);
        using var work = new ScratchFolder("junction-propose-");
        Proposal? closest = null;
        // The model misjudges windows by a roughly steady factor: learn it from the real checks and aim the
        // model at the difficulty asked times it.
        var ratios = new List<double>();
        (float Width, float Length)? car = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var round = 0; round < Rounds; round++)
        {
            var scale = ratios.Count == 0 ? FirstScale : Math.Exp(ratios.Average(Math.Log));
            var aim = difficulty / scale;
            // Drawn in order from the seed, rated at once on every core (the model is plain arithmetic); more
            // are drawn, a batch at a time, while too few keep the rules by the model's account.
            var rated = new List<(double Error, double Model, string Text)>();
            var near = 0;
            for (var batch = 0; batch < MaxBatches && near < ChecksPerRound; batch++)
            {
                var texts = new string[candidates];
                for (var c = 0; c < candidates; c++)
                {
                    texts[c] = Candidate(random, difficulty, name);
                }
                car ??= CarSize(work.Write(texts[0]), name, work.Root);
                var size = car.Value;
                var perCandidate = new List<(double Error, double Model, string Text)>[candidates];
                Parallel.For(0, candidates, WorkerThreads.Options(), c => perCandidate[c] = Rate(texts[c], aim, scale, size));
                rated.AddRange(perCandidate.SelectMany(r => r));
                // Only a layout the model rates near the aim is worth a real check, and one it rates within the
                // tolerance is likely to be taken: rating is cheap beside a check, so draw more until two are.
                near = rated.Count(r => r.Error <= tolerance);
            }
            if (rated.Count == 0)
            {
                continue;
            }
            progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: {rated.Count} layouts rated by the lane model in {clock.Elapsed.TotalSeconds:0} s, aiming the model at {aim:0.0}"));
            rated.Sort((x, y) => x.Error.CompareTo(y.Error));
            var chosen = rated.Where(r => r.Error <= 2 * tolerance).Take(ChecksPerRound).ToList();
            var reports = WorkerChecks.Check([.. chosen.Select(c => (name, work.Write(c.Text)))], work.Root, firstRefusal: true);
            for (var i = 0; i < chosen.Count; i++)
            {
                var (_, model, text) = chosen[i];
                var report = reports[i];
                var d = Checking.Difficulty.Of(report);
                var windows = WindowsText(report);
                progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"checked: difficulty {d:0.0} (model {model * scale:0.0}), windows {windows}: {(report.Passed ? "ok" : report.Failure)}"));
                if (MeasuredDifficulty(report) is { } measured && model > 0)
                {
                    ratios.Add(measured / model);
                }
                if (!report.Passed || !Fits(d))
                {
                    continue;
                }
                if (closest is null || Math.Abs(d - difficulty) < Math.Abs(closest.Value.Difficulty - difficulty))
                {
                    closest = new Proposal(text, d, windows, report);
                }
            }
            if (closest is { } found && Math.Abs(found.Difficulty - difficulty) <= tolerance * difficulty)
            {
                return found;
            }
        }
        return closest is { } best && Math.Abs(best.Difficulty - difficulty) <= 2 * tolerance * difficulty ? best : null;
    }

    // The model's ratings of a candidate and, when it is too easy, of the same layout driven faster.
    private static List<(double Error, double Model, string Text)> Rate(string text, double aim, double scale, (float Width, float Length) car)
    {
        var rated = new List<(double Error, double Model, string Text)>();
        var level = LevelDescriptionReader.Read("{ \"main\": [" + text + "] }", "candidate")[0];
        if (Estimate(DescribedShape.Of(level, car.Width, car.Length), scale) is not var (estimate, blind))
        {
            return rated;
        }
        rated.Add(((Math.Abs(estimate - aim) / aim) + BlindPenalty(blind), estimate, text));
        // Too easy: the same layout driven faster narrows every window about in proportion. Try the speed
        // that reaches the aim, and half as much more when that one breaks a rule (a window too narrow).
        var want = Math.Min(MaxSpeedUp, aim / estimate);
        foreach (var speedUp in new[] { want, (1 + want) / 2 })
        {
            if (speedUp < 1.05)
            {
                break;
            }
            var faster = level.Lanes.Select(l => l with { Rate = MathF.Round(l.Rate * (float)speedUp, 1) }).ToList();
            if (Estimate(DescribedShape.Of(level with { Lanes = faster }, car.Width, car.Length), scale) is var (tuned, fasterBlind))
            {
                rated.Add(((Math.Abs(tuned - aim) / aim) + BlindPenalty(fasterBlind), tuned, DescriptionText.Of(level, faster)));
                break;
            }
        }
        return rated;
    }

    // The size of the game's cars, read once from a level booted in the game.
    private static (float Width, float Length) CarSize(string file, string name, string scratch)
    {
        using var sandbox = LevelSandbox.Create(name, descriptions: file, scratch: scratch);
        var lane = LevelRun.ReadShape(sandbox).Lanes[0];
        return (lane.Width, lane.Length);
    }

    /// <summary>The difficulty a level slotted in after <paramref name="name"/> must have to keep the curve, and one to aim at.</summary>
    /// <remarks>
    /// Checks the main levels around the place in the real game: the one before <paramref name="name"/>, it,
    /// and the one or two after. A breather is never followed by another, so the peak at the place is the
    /// harder of the first two. The new level rises to at least that peak; the next level must stay a rising
    /// level, or a breather within the tolerance with a rising level after it.
    /// </remarks>
    /// <exception cref="ArgumentException"><paramref name="name"/> is no main level of <paramref name="described"/>.</exception>
    public static (double Min, double Max, double Aim) SlotAfter(IReadOnlyList<LevelDescription> described, string name, TextWriter? progress = null)
    {
        ArgumentNullException.ThrowIfNull(described);
        var mains = described.Where(d => d.Kind == Base.LevelType.Main).Select(d => d.Name).ToList();
        return SlotAfter(mains, name, i =>
        {
            var d = Checking.Difficulty.Of(LevelSolver.Check(mains[i]));
            progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{mains[i]}: difficulty {d:0.0}"));
            return d;
        });
    }

    /// <summary>The range of <see cref="SlotAfter(IReadOnlyList{LevelDescription}, string, TextWriter?)"/> for the main levels <paramref name="mains"/> in play order, <paramref name="difficultyOf"/> giving a level's checked difficulty by its place.</summary>
    /// <exception cref="ArgumentException"><paramref name="name"/> is not among <paramref name="mains"/>.</exception>
    public static (double Min, double Max, double Aim) SlotAfter(IReadOnlyList<string> mains, string name, Func<int, double> difficultyOf)
    {
        ArgumentNullException.ThrowIfNull(mains);
        ArgumentNullException.ThrowIfNull(difficultyOf);
        var at = mains.ToList().IndexOf(name);
        if (at < 0)
        {
            throw new ArgumentException($"no described main level {name}");
        }
        var peak = Math.Max(at > 0 ? difficultyOf(at - 1) : 0, difficultyOf(at));
        if (at + 1 == mains.Count)
        {
            // The new last level must be the hardest.
            return (peak, double.PositiveInfinity, peak * (1 + Tolerance));
        }
        var next = difficultyOf(at + 1);
        if (next >= peak)
        {
            return (peak, next, (peak + next) / 2);
        }
        // The next level is a breather: it must stay within the tolerance of the new level, and the one
        // after it, rising again, must not fall below the new level.
        var max = next / (1 - Curve.DipTolerance);
        if (at + 2 < mains.Count)
        {
            max = Math.Min(max, difficultyOf(at + 2));
        }
        return (peak, max, (peak + max) / 2);
    }

    /// <summary>The model's difficulty of a level that keeps the main-level rules by the model's account, and the share of blind strategies the model sees winning it; null when it breaks a rule.</summary>
    /// <param name="scale">The real difficulty over the model's, as seen so far: the model's windows are that much narrower than the game's.</param>
    internal static (double Difficulty, double Blind)? Estimate(LevelShape shape, double scale = 1)
    {
        // Tapping as fast as possible is the cheapest refusal: tried before the model searches the schedule.
        if (LevelSolver.EstimateFastWin(shape))
        {
            return null;
        }
        if (LevelSolver.Estimate(shape) is not { } windows)
        {
            return null;
        }
        for (var k = 0; k < windows.Count; k++)
        {
            var w = windows[k];
            // No free taps, and a margin over the narrowest window allowed: the model is only a first guess.
            if ((w.Open && k > 0) || (!w.Open && w.Milliseconds < (LevelSolver.MinWindowMs + 10) * scale))
            {
                return null;
            }
        }
        var d = Checking.Difficulty.Of(windows, shape.Lanes.Count - shape.SignLanes.Count());
        var strategies = BlindPlay.Strategies(BlindPlay.StartMoments(shape.PeriodFrames / 60.0, Junction.Game.Replay.LevelFrames.SecondsOf(windows[0].Frame)), shape.SignLanes.Count(), 1.7).Count;
        return (d, BlindPlay.EstimateWins(shape, windows[0].Frame).Count / (double)strategies);
    }

    /// <summary>What a share of blind strategies the lane model sees winning adds to a candidate's error: any at all ranks it behind one the model sees read, within a tenth of the aim.</summary>
    /// <remarks>A soft rank, not a filter: with every rhythm tried from many start presses the model, which is only a first guess, sees a few blind wins in most layouts; the real check decides.</remarks>
    internal static double BlindPenalty(double blindShare) => blindShare > 0 ? 0.1 + (2 * blindShare) : 0;

    /// <summary>The checked difficulty of <paramref name="report"/> when its windows were measured; null when it has none to learn the model's error from.</summary>
    /// <remarks>A level refused before its windows were measured (a blind strategy won first) has only its lanes' part.</remarks>
    public static double? MeasuredDifficulty(LevelReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var d = Checking.Difficulty.Of(report);
        return report.Windows.Count > 0 && d > 0 ? d : null;
    }

    /// <summary>The windows of a report as the table shows them.</summary>
    internal static string WindowsText(LevelReport report) =>
        string.Join(" ", report.Windows.Select(w => w.Open ? "open" : w.Milliseconds.ToString("0", CultureInfo.InvariantCulture)));

    /// <summary>A random level's description text: the level on one line, then a line per lane.</summary>
    private static string Candidate(Random random, double difficulty, string name)
    {
        // About four levels of difficulty per extra lane for the sign, from three lanes up.
        var signLanes = Math.Clamp((int)Math.Round(2.5 + (difficulty / 4.5)) + random.Next(-1, 2), 3, 7);
        var atStart = difficulty > 3 && random.NextDouble() < 0.35 ? (difficulty > 12 && random.NextDouble() < 0.3 ? 2 : 1) : 0;
        var total = signLanes + atStart;
        var rate = MathF.Round((float)Math.Clamp(4 + (difficulty / 5) + ((random.NextDouble() * 2) - 1), 4, 10), 1);
        var spacing = 12 + random.Next(0, 5);
        var lanes = new List<(string Axis, int Dir, int Offset)>();
        for (var attempt = 0; lanes.Count < total && attempt < 200; attempt++)
        {
            string axis;
            int dir;
            int offset;
            if (lanes.Count > 0 && random.NextDouble() < 0.4)
            {
                // The other half of a two-way road: two units beside a lane, driving the other way.
                var (a, dd, o) = lanes[random.Next(lanes.Count)];
                axis = a;
                dir = -dd;
                offset = o + (random.Next(2) == 0 ? -2 : 2);
            }
            else
            {
                axis = random.Next(2) == 0 ? "x" : "z";
                dir = random.Next(2) == 0 ? 1 : -1;
                offset = random.Next(-4, 5);
            }
            if (Math.Abs(offset) > 4 || lanes.Any(l => l.Axis == axis && Math.Abs(l.Offset - offset) < 2))
            {
                continue;
            }
            lanes.Add((axis, dir, offset));
        }
        if (!lanes.Any(l => l.Axis == "x") || !lanes.Any(l => l.Axis == "z"))
        {
            // Nothing would cross: turn one lane.
            var (a, d, o) = lanes[^1];
            lanes[^1] = (a == "x" ? "z" : "x", d, lanes.Any(l => l.Axis != a && Math.Abs(l.Offset - o) < 2) ? -o : o);
        }
        // Each lane the sign visits crosses a lane started before it where it can: a lane whose road meets no
        // moving lane yet can be started at any moment, a tap that is no decision.
        for (var i = atStart + 1; i < lanes.Count; i++)
        {
            if (lanes.Take(i).Any(l => l.Axis != lanes[i].Axis))
            {
                continue;
            }
            var other = lanes.FindIndex(i + 1, l => l.Axis != lanes[i].Axis);
            if (other > 0)
            {
                (lanes[i], lanes[other]) = (lanes[other], lanes[i]);
            }
        }
        var theme = Themes[random.Next(Themes.Length)];
        var seed = random.Next(1, 1000);
        var described = new List<LaneDescription>();
        var previous = "";
        for (var i = 0; i < lanes.Count; i++)
        {
            var (axis, dir, offset) = lanes[i];
            var colour = Colours[random.Next(Colours.Length)];
            if (colour == previous)
            {
                colour = Colours[(Array.IndexOf(Colours, colour) + 1) % Colours.Length];
            }
            previous = colour;
            described.Add(new LaneDescription(colour, axis, dir, offset, Cars: 4, Spacing: spacing, Rate: rate, AtStart: i < atStart));
        }
        return DescriptionText.Of(name, theme, seed, "", described);
    }
}
