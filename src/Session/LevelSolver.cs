using System.Globalization;

namespace Junction.Session;

/// <summary>Finds a winning schedule for a level and measures how wide each action's window is, in the real game.</summary>
/// <remarks>
/// A fast model of the lanes (<see cref="LaneEstimate"/>) proposes windows; every verdict is a headless play
/// (<see cref="LevelRun"/>). Each action's window is measured with the earlier actions held and the later lanes
/// still waiting, crash-free for 30 s after it (for the last tap: the whole level won). Each play boots a
/// runtime of its own, so levels may be checked on several threads at once.
/// </remarks>
public static class LevelSolver
{
    /// <summary>The earliest start press tried: half a second after the load, when the main menu has settled.</summary>
    public const int StartFrame = 31;

    /// <summary>The start press of the as-fast-as-possible schedule (the menu is in place).</summary>
    public const int FastStartFrame = 15;

    /// <summary>Narrowest window a level may need, in milliseconds.</summary>
    public const double MinWindowMs = 200;

    /// <summary>Narrowest window a tutorial level may need, in milliseconds.</summary>
    public const double MinTutorialWindowMs = 800;

    private const int MaxVerifications = 12;

    /// <summary>Checks <paramref name="level"/> (a level name or a level file, see <see cref="LevelSandbox.Create"/>) as the kind of level it is.</summary>
    /// <param name="level">A level name or the path of a hand-made level file.</param>
    /// <param name="contentRoot">The game content to play the level with; null for the usual one.</param>
    /// <param name="descriptions">A description file to take the level from instead of the content's own.</param>
    public static LevelReport Check(string level, string? contentRoot = null, string? descriptions = null)
    {
        using var sandbox = LevelSandbox.Create(level, contentRoot, descriptions);
        return Check(sandbox, sandbox.Kind == Base.LevelType.Main);
    }

    /// <summary>Checks the level of <paramref name="sandbox"/>.</summary>
    /// <param name="isMain">Main level: also refused when tapping as fast as possible wins, when a tap after the start press is no decision, or when a blind strategy wins (<see cref="BlindPlay"/>). Tutorial: needs 800 ms windows.</param>
    /// <param name="firstRefusal">For a search that only needs the verdict: the blind strategies, the cheapest refusal, are played
    /// before the windows are measured and stop at the first that wins. A level that passes gets the same report; a refused one may be
    /// refused for another of its faults, and names only the first blind strategy that won.</param>
    public static LevelReport Check(LevelSandbox sandbox, bool isMain, bool firstRefusal = false)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        var levelFile = sandbox.Source;
        var shape = LevelRun.ReadShape(sandbox);
        var model = new LaneEstimate(shape);
        var signLanes = shape.SignLanes.Count();
        var atStart = shape.Lanes.Count - signLanes;
        var runs = 1;
        LevelReport Report(IReadOnlyList<ActionWindow> windows, string? failure) =>
            new(shape.Name, levelFile, isMain, shape.Lanes.Count, atStart, Math.Max(0, signLanes - 1), windows, failure, runs);
        if (signLanes < Base.LevelRules.MinLanes)
        {
            return Report([], $"the sign needs at least {Base.LevelRules.MinLanes} lanes, the level has {signLanes}");
        }
        // The game is deterministic, so a schedule played once needs no second play.
        var played = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        bool Wins(IReadOnlyList<int> actions)
        {
            var key = string.Join(',', actions);
            if (!played.TryGetValue(key, out var won))
            {
                Interlocked.Increment(ref runs);
                won = LevelRun.Play(sandbox, actions, actions.Count == signLanes).Won;
                played[key] = won;
            }
            return won;
        }

        var search = new Search(model, signLanes, Wins);
        var schedule = search.Find();
        if (schedule is null)
        {
            return Report([], "no winning schedule");
        }
        BlindPlay.Result? blind = null;
        if (isMain && firstRefusal)
        {
            blind = BlindPlay.Play(sandbox, shape, schedule[0], stopAtFirstWin: true);
            runs += blind.Runs;
            if (blind.Wins.Count > 0)
            {
                return Report([], $"won without reading the traffic, by {blind.Wins[0]}") with { BlindTried = blind.Tried, BlindWins = blind.Wins };
            }
        }
        // Each window holds the other actions where the schedule has them, so the windows are measured side by side.
        var windows = new ActionWindow[signLanes];
        Parallel.For(0, signLanes, Generation.WorkerThreads.Options(), k => windows[k] = MeasureWindow(schedule, k, search, Wins, model.Shape.PeriodFrames));
        var report = Report(windows, null);
        var narrowest = report.NarrowestMs;
        var least = isMain ? MinWindowMs : MinTutorialWindowMs;
        if (narrowest is { } ms && ms < least)
        {
            return report with { Failure = string.Create(CultureInfo.InvariantCulture, $"narrowest window {ms:0} ms is under {least:0} ms"), Runs = runs };
        }
        if (isMain)
        {
            if (Wins(FastSchedule(signLanes)))
            {
                return report with { Failure = "won by pressing start and tapping as fast as possible", Runs = runs };
            }
            for (var k = 1; k < windows.Length; k++)
            {
                if (windows[k].Open)
                {
                    return report with { Failure = string.Create(CultureInfo.InvariantCulture, $"tap {k} is no decision: it wins at any moment"), Runs = runs };
                }
            }
            if (blind is null)
            {
                blind = BlindPlay.Play(sandbox, shape, schedule[0]);
                runs += blind.Runs;
            }
            report = report with { BlindTried = blind.Tried, BlindWins = blind.Wins };
            if (blind.Wins.Count > 0)
            {
                var more = blind.Wins.Count > 1 ? string.Create(CultureInfo.InvariantCulture, $" (and {blind.Wins.Count - 1} more blind strategies)") : "";
                return report with { Failure = $"won without reading the traffic, by {blind.Wins[0]}{more}", Runs = runs };
            }
        }
        return report with { Runs = runs, Safest = SafestPlay.Find(sandbox, windows) };
    }

    /// <summary>The windows of a schedule found by the lane model alone, without playing the game: a quick first estimate.</summary>
    /// <returns>The start press's window, then each tap's; null when the model finds no winning schedule.</returns>
    public static IReadOnlyList<ActionWindow>? Estimate(LevelShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var model = new LaneEstimate(shape);
        var signLanes = shape.SignLanes.Count();
        if (signLanes < Base.LevelRules.MinLanes)
        {
            return null;
        }
        var search = new Search(model, signLanes, _ => true);
        if (search.Find() is not { } schedule)
        {
            return null;
        }
        var period = shape.PeriodFrames;
        var windows = new List<ActionWindow>();
        for (var k = 0; k < signLanes; k++)
        {
            var (from, to) = search.FoundWindow(k);
            windows.Add(new ActionWindow(schedule[k], from, to, to >= schedule[k] + period + 30));
        }
        return windows;
    }

    /// <summary>Whether the lane model says pressing start and tapping as fast as possible wins.</summary>
    public static bool EstimateFastWin(LevelShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var model = new LaneEstimate(shape);
        var signLanes = shape.SignLanes.Count();
        var fast = FastSchedule(signLanes);
        return model.FirstContact(model.StartFrames(fast), fast[^1] + LevelRun.HorizonFrames) < 0;
    }

    // The start press as early as the game takes it, then a tap on every following frame.
    private static int[] FastSchedule(int signLanes)
    {
        var fast = new int[signLanes];
        for (var k = 0; k < signLanes; k++)
        {
            fast[k] = FastStartFrame + k;
        }
        return fast;
    }

    private static ActionWindow MeasureWindow(int[] schedule, int k, Search search, Func<IReadOnlyList<int>, bool> wins, int period)
    {
        var c = schedule[k];
        var low = k == 0 ? StartFrame : schedule[k - 1] + 1;
        var high = c + period + 30;
        var prefix = new int[k + 1];
        Array.Copy(schedule, prefix, k);
        bool At(int m)
        {
            prefix[k] = m;
            return wins(prefix);
        }
        var (guessLo, guessHi) = search.ModelWindow(schedule, k);
        if (!At(c))
        {
            return new ActionWindow(c, c, c - 1, false);
        }
        var from = Edge(c, -1, guessLo, low, At);
        var to = Edge(c, +1, guessHi, high, At);
        return new ActionWindow(c, from, to, to >= high);
    }

    /// <summary>The last winning frame from <paramref name="c"/> (which wins) going in <paramref name="dir"/>, not past <paramref name="bound"/>.</summary>
    private static int Edge(int c, int dir, int guess, int bound, Func<int, bool> at)
    {
        bool Inside(int m) => dir < 0 ? m >= bound : m <= bound;
        var win = c;
        int lose;
        guess = dir < 0 ? Math.Max(guess, bound) : Math.Min(guess, bound);
        if ((guess - c) * dir > 0 && !at(guess))
        {
            lose = guess;
        }
        else
        {
            if ((guess - c) * dir > 0)
            {
                win = guess;
            }
            var step = 1;
            while (true)
            {
                var next = win + (dir * step);
                if (!Inside(next))
                {
                    // Check the bound itself before giving up at it.
                    if (win == bound || at(bound))
                    {
                        return bound;
                    }
                    lose = bound;
                    break;
                }
                if (!at(next))
                {
                    lose = next;
                    break;
                }
                win = next;
                step *= 2;
            }
        }
        while (Math.Abs(lose - win) > 1)
        {
            var mid = (win + lose) / 2;
            if (at(mid))
            {
                win = mid;
            }
            else
            {
                lose = mid;
            }
        }
        return win;
    }

    /// <summary>Depth-first search over the model's windows, widest first; full schedules are confirmed in the real game.</summary>
    private sealed class Search(LaneEstimate model, int actions, Func<IReadOnlyList<int>, bool> wins)
    {
        private readonly int _period = model.Shape.PeriodFrames;
        private readonly int _horizon = Math.Min(LevelRun.HorizonFrames, (6 * model.Shape.PeriodFrames) + 60);
        private readonly int[] _schedule = new int[actions];
        private readonly (int From, int To)[] _runs = new (int From, int To)[actions];
        private int _verifications;

        public int[]? Find() => Dfs(0) ? [.. _schedule] : null;

        /// <summary>The model's winning run around action <paramref name="k"/> of <paramref name="schedule"/>.</summary>
        /// <remarks>Safe to call from several threads at once (it reads <paramref name="schedule"/> only).</remarks>
        public (int From, int To) ModelWindow(int[] schedule, int k)
        {
            var c = schedule[k];
            var held = Held(schedule, k, c + _period + 30);
            if (!ModelWins(held, c))
            {
                return (c, c);
            }
            var from = c;
            var low = k == 0 ? StartFrame : schedule[k - 1] + 1;
            while (from - 1 >= low && ModelWins(held, from - 1))
            {
                from--;
            }
            var to = c;
            while (to + 1 <= c + _period + 30 && ModelWins(held, to + 1))
            {
                to++;
            }
            return (from, to);
        }

        /// <summary><see cref="ModelWindow"/> of the schedule <see cref="Find"/> found, from the run the search took it from.</summary>
        /// <remarks>The search scanned that run with the same earlier actions; only a run reaching the end of the scan can go on past it.</remarks>
        public (int From, int To) FoundWindow(int k)
        {
            var (from, to) = _runs[k];
            var c = _schedule[k];
            var held = Held(_schedule, k, c + _period + 30);
            while (to + 1 <= c + _period + 30 && ModelWins(held, to + 1))
            {
                to++;
            }
            return (from, to);
        }

        // The earlier actions of the schedule played once, action k's lane held back, up to frame `upTo` plus the horizon.
        private LaneEstimate.Fixed Held(int[] schedule, int k, int upTo)
        {
            var acts = new int[k + 1];
            Array.Copy(schedule, acts, k);
            acts[k] = int.MaxValue;
            return model.Hold(model.StartFrames(acts), model.LaneOf(k), upTo + _horizon);
        }

        // Whether the model wins with the held earlier actions, then the held action at frame m.
        private bool ModelWins(LaneEstimate.Fixed held, int m) => model.Wins(held, m, m + _horizon);

        private bool Dfs(int k)
        {
            if (_verifications >= MaxVerifications)
            {
                return false;
            }
            var lo = k == 0 ? StartFrame : _schedule[k - 1] + 1;
            var hi = lo + _period + 30;
            var runs = new List<(int From, int To)>();
            var start = -1;
            var held = Held(_schedule, k, hi);
            for (var m = lo; m <= hi + 1; m++)
            {
                var ok = m <= hi && ModelWins(held, m);
                if (ok && start < 0)
                {
                    start = m;
                }
                else if (!ok && start >= 0)
                {
                    runs.Add((start, m - 1));
                    start = -1;
                }
            }
            runs.Sort((a, b) => (b.To - b.From).CompareTo(a.To - a.From));
            foreach (var (from, to) in runs.Take(3))
            {
                // A run over the whole scan means the moment does not matter: take the earliest.
                _schedule[k] = from == lo && to == hi ? lo : (from + to) / 2;
                _runs[k] = (from, to);
                if (k == actions - 1)
                {
                    _verifications++;
                    if (wins(_schedule))
                    {
                        return true;
                    }
                }
                else if (Dfs(k + 1))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
