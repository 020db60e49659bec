using System.Collections.Concurrent;
using System.Globalization;
using Junction.Game.Replay;

namespace Junction.Session;

/// <summary>Ways to play a level without looking at the traffic, and which of them win it, judged as the game judges a replay.</summary>
/// <remarks>
/// A player who taps to a steady rhythm, or a fixed delay after the sign reaches each lane, never reads the
/// cars; a main level such a player wins teaches that reading them does not matter. Each rhythm is tried from
/// several moments of the start press, every quarter second from the earliest the main menu takes it across
/// a period of the traffic and the time its first cars need to reach the junction (after that, what the
/// press meets repeats), and from the level's proven start. The sign reaches the next lane inside the press
/// or tap that starts the one before (see <c>Sign</c>), so "after each arrival" counts from the previous
/// action; "just after the arrow shows" taps in the frame after the lane's arrow appears, as measured in the game.
/// Every strategy is a list of presses at game times after the level's load, played as <c>--replay</c> plays
/// them (<see cref="ReplayRun"/>); it wins when the replay's line says the level was won.
/// </remarks>
public static class BlindPlay
{
    /// <summary>Shortest rhythm tried, in frames (0.25 s: about as fast as a finger taps).</summary>
    public const int FirstRhythmFrames = 15;

    /// <summary>Longest rhythm tried, in frames (3 s).</summary>
    public const int LastRhythmFrames = 180;

    /// <summary>Step between two rhythms tried, in frames (0.05 s).</summary>
    public const int RhythmStepFrames = 3;

    /// <summary>The earliest start press tried, in seconds after the load (the main menu is in place).</summary>
    public const double EarliestStart = 0.25;

    /// <summary>Step between two start presses tried, in seconds.</summary>
    public const double StartStep = 0.25;

    /// <summary>Delays after each arrival of the sign tried, in seconds.</summary>
    public static readonly IReadOnlyList<double> ArrivalDelays = [0.1, 0.3, 0.5, 1.0];

    /// <summary>How far cars may overlap in the model before a blind strategy counts as crashing there (world units).</summary>
    public const float EstimateSlack = 0.1f;

    // The sign's wait before a later lane's arrow (1.7 s), for the model; the game's own is measured.
    private const int ModelArrowFrames = 102;

    // The game asks for success 2.5 s after the last start; a little more lets that request land.
    private const int HoldFrames = global::GameManager.HoldMilliseconds * 60 / 1000;
    private const int WinFrames = HoldFrames + 30;

    // Time the first cars of the lanes that drive from the start need to reach the junction, at the most, in seconds.
    private const double Approach = 1.5;

    /// <summary>One blind way to play: its name and the times of its start press and taps, in seconds after the level's load.</summary>
    public sealed record Strategy(string Name, IReadOnlyList<double> Seconds);

    /// <summary>What the blind strategies did to one level.</summary>
    /// <param name="Tried">Strategies played.</param>
    /// <param name="Wins">The names of those that won, in the order tried.</param>
    /// <param name="Runs">Headless plays of the game spent (strategies that come to the same presses are played once).</param>
    public sealed record Result(int Tried, IReadOnlyList<string> Wins, int Runs);

    /// <summary>The start presses tried for a level whose traffic repeats every <paramref name="periodSeconds"/>, with its proven start at <paramref name="provenStart"/> seconds.</summary>
    public static List<double> StartMoments(double periodSeconds, double provenStart)
    {
        var starts = new List<double>();
        for (var s = EarliestStart; s <= EarliestStart + periodSeconds + Approach + 1e-9; s += StartStep)
        {
            starts.Add(Math.Round(s, 4));
        }
        if (!starts.Contains(Math.Round(provenStart, 4)))
        {
            starts.Add(Math.Round(provenStart, 4));
        }
        return starts;
    }

    /// <summary>The blind strategies for a level of <paramref name="actions"/> actions (start press and taps), each rhythm from each of <paramref name="starts"/>.</summary>
    /// <param name="arrowSeconds">Seconds from an arrival of the sign (after the first) until that lane's arrow shows.</param>
    public static List<Strategy> Strategies(IReadOnlyList<double> starts, int actions, double arrowSeconds)
    {
        ArgumentNullException.ThrowIfNull(starts);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(actions);
        var list = new List<Strategy>();
        foreach (var start in starts)
        {
            var from = string.Create(CultureInfo.InvariantCulture, $" from a start at {start:0.00} s");
            for (var r = FirstRhythmFrames; r <= LastRhythmFrames; r += RhythmStepFrames)
            {
                list.Add(new Strategy(string.Create(CultureInfo.InvariantCulture, $"a tap every {r / 60.0:0.00} s") + from, Steady(start, actions, r / 60.0)));
            }
            foreach (var d in ArrivalDelays)
            {
                list.Add(new Strategy(string.Create(CultureInfo.InvariantCulture, $"a tap {d:0.0} s after each arrival of the sign") + from, Steady(start, actions, d)));
            }
            // Half a frame into the frame after the arrow's: a later arrow can come a frame late (its wait ends on a
            // frame's boundary), and a tap in the frame it shows would start the lane before it.
            list.Add(new Strategy("a tap just after each arrow shows" + from, Steady(start, actions, arrowSeconds + (1.5 * LevelFrames.FrameSeconds))));
        }
        return list;
    }

    /// <summary>Plays every blind strategy on the level of <paramref name="sandbox"/>, whose lanes are <paramref name="shape"/>, its proven start press at level frame <paramref name="startFrame"/>.</summary>
    /// <remarks>
    /// The start press and one tap per lane of the sign, each rhythm from every start moment. A strategy the lane
    /// model sees crash beyond doubt before the win (<see cref="LaneEstimate.FirstSureContact"/>) is a loss unplayed;
    /// the others are played, those the model sees closest to winning first.
    /// </remarks>
    /// <param name="stopAtFirstWin">Stop once a strategy wins (the verdict is known): a search that needs only the verdict; <see cref="Result.Wins"/> then names the wins found so far.</param>
    public static Result Play(LevelSandbox sandbox, LevelShape shape, int startFrame, bool stopAtFirstWin = false)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(shape);
        var provenStart = LevelFrames.SecondsOf(startFrame);
        var strategies = Strategies(StartMoments(shape.PeriodFrames / 60.0, provenStart), shape.SignLanes.Count(), ArrowSeconds(sandbox, provenStart));
        // Several strategies can come to the same presses (a delay after each arrival is a rhythm): play each once.
        var keys = strategies.Select(s => string.Join(",", s.Seconds.Select(t => t.ToString("R", CultureInfo.InvariantCulture)))).ToList();
        var verdicts = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        var distinct = new Dictionary<string, Strategy>(StringComparer.Ordinal);
        for (var i = 0; i < strategies.Count; i++)
        {
            distinct.TryAdd(keys[i], strategies[i]);
        }
        var (left, closeness) = RuleOut(shape, distinct, verdicts);
        // The game is deterministic and a press cannot change what came before it: when the start press alone
        // crashes the level before a strategy's first tap, that strategy crashes there too, unplayed.
        var starts = left.Values.GroupBy(s => s.Seconds[0]).Where(g => g.Count() > 1).ToList();
        var crashes = new ConcurrentDictionary<double, double>();
        var runs = 0;
        Parallel.ForEach(starts, Generation.WorkerThreads.Options(), group =>
        {
            var latest = group.Max(s => s.Seconds.Count > 1 ? s.Seconds[1] : s.Seconds[0]);
            Interlocked.Increment(ref runs);
            if (CrashTime(ReplayRun.Play(sandbox, ReplayRun.Presses(sandbox.LevelName, [group.Key]), untilSeconds: latest + 0.1)) is { } t)
            {
                crashes[group.Key] = t;
            }
        });
        var played = left.Where(p => !(crashes.TryGetValue(p.Value.Seconds[0], out var t) && p.Value.Seconds.Count > 1 && p.Value.Seconds[1] > t + 0.05)).ToList();
        var skipped = new HashSet<string>(distinct.Keys, StringComparer.Ordinal);
        skipped.ExceptWith(played.Select(p => p.Key));
        foreach (var key in skipped)
        {
            verdicts.TryAdd(key, false);
        }
        // Those the model sees closest to winning first (stable, so the order is the same on every machine), each
        // handed out in turn, so that a level some strategy wins is refused after few plays.
        played = [.. played.OrderByDescending(p => closeness[p.Key])];
        var tried = skipped.Count;
        var source = Partitioner.Create(played, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(source, Generation.WorkerThreads.Options(), (pair, loop) =>
        {
            Interlocked.Increment(ref tried);
            var won = Wins(sandbox, pair.Value);
            verdicts[pair.Key] = won;
            if (won && stopAtFirstWin)
            {
                loop.Stop();
            }
        });
        runs += tried - skipped.Count;
        var wins = new List<string>();
        for (var i = 0; i < strategies.Count; i++)
        {
            if (verdicts.TryGetValue(keys[i], out var won) && won)
            {
                wins.Add(strategies[i].Name);
            }
        }
        var stopped = stopAtFirstWin && wins.Count > 0;
        return new Result(stopped ? tried : strategies.Count, wins, runs + 1);
    }

    /// <summary>Whether the lane model sees <paramref name="strategy"/> crash beyond doubt before the level of <paramref name="shape"/> is won: the game would crash it too.</summary>
    public static bool RuledOut(LevelShape shape, Strategy strategy)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(strategy);
        return SureCrash(new LaneEstimate(shape), FramesOf(strategy.Seconds));
    }

    // Sets the verdict of every strategy the model rules out; the rest come back with how close to winning the
    // model sees each: the frame of its first near contact, the latest first, none at all above every frame.
    private static (Dictionary<string, Strategy> Left, Dictionary<string, int> Closeness) RuleOut(LevelShape shape, Dictionary<string, Strategy> distinct, ConcurrentDictionary<string, bool> verdicts)
    {
        var pairs = distinct.ToList();
        var sure = new bool[pairs.Count];
        var near = new int[pairs.Count];
        Parallel.For(0, pairs.Count, Generation.WorkerThreads.Options(), () => (Sure: new LaneEstimate(shape), Near: new LaneEstimate(shape, EstimateSlack)), (i, _, models) =>
        {
            var frames = FramesOf(pairs[i].Value.Seconds);
            sure[i] = SureCrash(models.Sure, frames);
            if (!sure[i])
            {
                var contact = models.Near.FirstContact(models.Near.StartFrames(frames), frames[^1] + WinFrames);
                near[i] = contact < 0 ? int.MaxValue : contact;
            }
            return models;
        }, _ => { });
        var left = new Dictionary<string, Strategy>(StringComparer.Ordinal);
        var closeness = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < pairs.Count; i++)
        {
            if (sure[i])
            {
                verdicts[pairs[i].Key] = false;
                continue;
            }
            left.Add(pairs[i].Key, pairs[i].Value);
            closeness.Add(pairs[i].Key, near[i]);
        }
        return (left, closeness);
    }

    // A crash the model is sure of, after the start press has put the game in play and before the hold after the
    // last tap ends in the win: each a few frames inside, for the game's frames and the model's to differ by.
    private static bool SureCrash(LaneEstimate model, int[] frames) =>
        model.FirstSureContact(model.StartFrames(frames), frames[0] + LaneEstimate.SureFrames + 1, frames[^1] + HoldFrames - LaneEstimate.SureFrames - 1) >= 0;

    // The level frames of presses at these seconds, as the model counts them.
    private static int[] FramesOf(IReadOnlyList<double> seconds)
    {
        var frames = new int[seconds.Count];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = (int)Math.Round(seconds[i] * 60);
        }
        return frames;
    }

    /// <summary>The line the replay of <paramref name="strategy"/> prints on the level of <paramref name="sandbox"/>, or null when none.</summary>
    public static string? Outcome(LevelSandbox sandbox, Strategy strategy)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(strategy);
        var lines = ReplayRun.Play(sandbox, ReplayRun.Presses(sandbox.LevelName, strategy.Seconds));
        return lines.Count > 0 ? lines[0] : null;
    }

    // The game seconds of a crash line, or null for any other outcome.
    private static double? CrashTime(IReadOnlyList<string> lines) =>
        lines.Count > 0 && lines[0].Split(' ') is [_, _, "crashed", var t] && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : null;

    /// <summary>Whether <paramref name="strategy"/> wins the level of <paramref name="sandbox"/>, as its replay says.</summary>
    public static bool Wins(LevelSandbox sandbox, Strategy strategy) => Outcome(sandbox, strategy) == $"level {sandbox?.LevelName} won";

    /// <summary>The blind strategies that win by the lane model's account: a quick first guess, without playing the game.</summary>
    /// <param name="startFrame">The start press of the model's schedule.</param>
    public static List<string> EstimateWins(LevelShape shape, int startFrame)
    {
        ArgumentNullException.ThrowIfNull(shape);
        // A near miss of the model may be no contact in the game: such a strategy counts as a possible win.
        var model = new LaneEstimate(shape, EstimateSlack);
        var wins = new List<string>();
        var starts = StartMoments(shape.PeriodFrames / 60.0, LevelFrames.SecondsOf(startFrame));
        foreach (var s in Strategies(starts, shape.SignLanes.Count(), ModelArrowFrames / 60.0))
        {
            var frames = FramesOf(s.Seconds);
            if (model.FirstContact(model.StartFrames(frames), frames[^1] + WinFrames) < 0)
            {
                wins.Add(s.Name);
            }
        }
        return wins;
    }

    /// <summary>Seconds from the start press (the sign's second arrival) until the next lane's arrow shows, measured in the game.</summary>
    public static double ArrowSeconds(LevelSandbox sandbox, double startSeconds)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        using var session = sandbox.Boot();
        var flow = session.Level?.GetComponent<global::GameManager>() ?? throw new InvalidDataException($"{sandbox.LevelName}: the level has no flow (GameManager) on its root");
        var arrow = flow.CarManagersList[1].ArrowTransform.SceneObject;
        using var replay = new PressReplay(session.Runtime, ReplayRun.Presses(sandbox.LevelName, [startSeconds]), _ => { });
        session.Loop.Listen(replay);
        var runtime = session.Runtime;
        var loaded = flow.LoadedAt;
        while (runtime.GameTime < loaded + startSeconds + 10)
        {
            session.Frame();
            if (replay.Remaining == 0 && arrow.ActiveSelf)
            {
                return runtime.GameTime - loaded - startSeconds;
            }
        }
        throw new InvalidDataException($"{sandbox.LevelName}: the second lane's arrow never showed after the start press");
    }

    // The start press, then a tap every `every` seconds; each time cut to the six decimals a replay file
    // holds, down, so that a press on a frame's boundary stays in that frame, as its exact time would.
    private static double[] Steady(double start, int actions, double every)
    {
        var times = new double[actions];
        for (var k = 0; k < actions; k++)
        {
            times[k] = Math.Floor(((start + (k * every)) * 1e6) + 1e-6) / 1e6;
        }
        return times;
    }
}
