using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Junction.Game.Levels;
using Junction.Session;

namespace Junction.Tools.LevelCheck;

/// <summary>Proves levels solvable in the real game, headless: one row per level, exit 1 when one is refused.</summary>
/// <remarks>
/// <c>LevelCheck [--json] [--write-solutions] [--descriptions FILE] [LEVEL...]</c>, a LEVEL being a level name or
/// the path of a hand-made level file (every shipped level when none is named, and then the curve of the
/// whole set is checked too); <c>LevelCheck --timeline PNGFILE LEVEL</c>. Levels run in this process, one
/// thread per core, each play in a runtime of its own. Exit codes: 0 all pass, 1 a level is refused or the
/// solutions file is stale, 2 bad arguments or files.
/// </remarks>
public static class Program
{
    private const string Usage =
        "usage: LevelCheck [--json] [--write-solutions] [--descriptions FILE] [LEVEL...]\n" +
        "       LevelCheck --timeline PNGFILE LEVEL\n" +
        "LEVEL is a level name (described in content/Resources/Levels/levels.json, or FILE) or a level file.\n" +
        "With no LEVEL every shipped level is checked, with the difficulty curve of the whole set.";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or Junction.Engine.Content.ContentException)
        {
            Console.Error.WriteLine($"LevelCheck: {e.Message}");
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        var json = false;
        var write = false;
        string? timeline = null;
        string? descriptions = null;
        var levels = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--write-solutions":
                    write = true;
                    break;
                case "--timeline":
                    timeline = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--timeline needs PNGFILE LEVEL");
                    break;
                case "--descriptions":
                    descriptions = i + 1 < args.Length ? Path.GetFullPath(args[++i]) : throw new ArgumentException("--descriptions needs FILE");
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
                    }
                    levels.Add(args[i]);
                    break;
            }
        }
        if (timeline is not null)
        {
            if (levels.Count != 1)
            {
                throw new ArgumentException("--timeline needs exactly one LEVEL");
            }
            using var sandbox = LevelSandbox.Create(levels[0], descriptions: descriptions);
            var report = ViewCheck.Apply(sandbox, LevelSolver.Check(sandbox, sandbox.Kind == Base.LevelType.Main));
            Timeline.Write(timeline, sandbox, report);
            Console.WriteLine($"wrote {timeline}");
            PrintTable([report]);
            return report.Passed ? 0 : 1;
        }
        if (write && descriptions is not null)
        {
            throw new ArgumentException("--write-solutions writes the shipped levels' solutions; it does not take --descriptions");
        }
        var whole = levels.Count == 0;
        var shipped = whole && descriptions is null;
        if (whole)
        {
            levels.AddRange(LevelSet(descriptions));
        }
        var clock = Stopwatch.StartNew();
        var reports = CheckAll(levels, descriptions);
        clock.Stop();
        if (json)
        {
            Console.WriteLine(JsonSerializer.Serialize(reports.Select(ReportJson.From), new JsonSerializerOptions { WriteIndented = true }));
        }
        else
        {
            PrintTable(reports);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{reports.Count} levels in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores"));
        }
        var failed = 0;
        foreach (var r in reports.Where(r => !r.Passed))
        {
            Console.Error.WriteLine($"refused: {r.Name} ({r.File}): {r.Failure}");
            failed++;
        }
        if (whole)
        {
            foreach (var fault in Curve.Check(reports))
            {
                Console.Error.WriteLine($"refused: {fault}");
                failed++;
            }
        }
        if (shipped || write)
        {
            var path = Path.Combine(Repo.ContentRoot(), "Resources", "Levels", "solutions.json");
            // Checking some levels updates theirs and keeps every other level's solution.
            var text = whole || !File.Exists(path) ? Solutions.Format(reports) : Solutions.Update(File.ReadAllText(path), reports, path);
            if (write)
            {
                if (failed == 0)
                {
                    Junction.Engine.Storage.FileStore.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));
                    Console.WriteLine($"wrote {path}");
                }
                else
                {
                    Console.Error.WriteLine("solutions not written: a level was refused");
                }
            }
            else if (!File.Exists(path) || File.ReadAllText(path) != text)
            {
                Console.Error.WriteLine($"out of date: {path} (run: dotnet run --project tools/LevelCheck -- --write-solutions)");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Every level of the set in play order: tutorials, then main levels, each in the order the level manager plays them.</summary>
    /// <remarks>Described levels go by name; hand-made level files in the level folders by path.</remarks>
    private static List<string> LevelSet(string? descriptions)
    {
        var described = descriptions is null ? LevelDescriptions.Read(Repo.ContentRoot()) : LevelDescriptionReader.ReadFile(descriptions);
        var result = new List<string>();
        foreach (var kind in new[] { Base.LevelType.Tutorial, Base.LevelType.Main })
        {
            var entries = described.Where(d => d.Kind == kind).Select(d => (d.Name, Level: d.Name)).ToList();
            if (descriptions is null)
            {
                var dir = Path.Combine(Repo.ContentRoot(), "Resources", LevelDescriptions.FolderOf(kind));
                if (Directory.Exists(dir))
                {
                    entries.AddRange(Directory.GetFiles(dir, "*.json").Select(f => (Name: Path.GetFileNameWithoutExtension(f), Level: f)));
                }
            }
            result.AddRange(LevelDescriptions.InPlayOrder(entries, e => e.Name, [.. described.Where(d => d.Kind == kind)]).Select(e => e.Level));
        }
        return result;
    }

    /// <summary>Checks every level, on as many threads as there are cores; the reports come back in the order of <paramref name="levels"/>.</summary>
    /// <exception cref="InvalidDataException">A level could not be checked at all (a bad file, a scene that does not start): every such level, with its reason.</exception>
    public static List<LevelReport> CheckAll(IReadOnlyList<string> levels, string? descriptions)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var results = new LevelReport?[levels.Count];
        var errors = new string?[levels.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        // The last levels are the longest to check; start them first, one at a time, so the cores stay busy.
        var order = Partitioner.Create(Enumerable.Range(0, levels.Count).Reverse(), EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, options, i =>
        {
            try
            {
                results[i] = ViewCheck.Check(levels[i], descriptions);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException or Junction.Engine.Content.ContentException)
            {
                errors[i] = $"{levels[i]}: {e.Message}";
            }
        });
        var bad = errors.Where(e => e is not null).ToList();
        if (bad.Count > 0)
        {
            throw new InvalidDataException(string.Join("\n", bad));
        }
        return [.. results.Select(r => r!)];
    }

    private static void PrintTable(IReadOnlyList<LevelReport> reports)
    {
        Console.WriteLine("| Level | Lanes | From start | Taps | Decisions | Narrowest (ms) | Windows (ms) | Difficulty | Schedule (s) | Verdict |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in reports)
        {
            var windows = string.Join(" ", r.Windows.Select(w => w.Open ? "open" : w.Milliseconds.ToString("0", CultureInfo.InvariantCulture)));
            var schedule = string.Join(" ", r.Schedule.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)));
            var narrow = r.NarrowestMs is { } n ? n.ToString("0", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"| {r.Name} | {r.Lanes} | {r.AtStart} | {r.Taps} | {Difficulty.Decisions(r)} | {narrow} | {windows} | {Difficulty.Format(Difficulty.Of(r))} | {schedule} | {(r.Passed ? "ok" : r.Failure)} |");
        }
    }
}

/// <summary>Where the repository's content is.</summary>
internal static class Repo
{
    public static string ContentRoot() =>
        Junction.Engine.Content.ContentLibrary.FindRoot(null) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
}

/// <summary>The JSON form of a report.</summary>
/// <remarks><c>blindTried</c>: blind strategies played; <c>blindWins</c>: those that won (empty for a level that must be read).</remarks>
public sealed record ReportJson(string Name, string File, bool IsMain, int Lanes, int AtStart, int Taps, double? NarrowestMs, double Difficulty, List<WindowJson> Windows, List<double> Schedule, string? Failure, int Runs,
    [property: System.Text.Json.Serialization.JsonPropertyName("viewMargin")] double? ViewMargin,
    [property: System.Text.Json.Serialization.JsonPropertyName("blindTried")] int BlindTried,
    [property: System.Text.Json.Serialization.JsonPropertyName("blindWins")] List<string> BlindWins,
    double? Safest = null)
{
    public static ReportJson From(LevelReport r) => new(r.Name, r.File, r.IsMain, r.Lanes, r.AtStart, r.Taps, r.NarrowestMs is { } n ? Math.Round(n, 1) : null,
        Math.Round(LevelCheck.Difficulty.Of(r), 2), [.. r.Windows.Select(w => new WindowJson(w.Frame, w.From, w.To, w.Open, Math.Round(w.Milliseconds, 1)))], [.. r.Schedule], r.Failure, r.Runs,
        r.ViewMargin, r.BlindTried, [.. r.BlindWins], r.Safest);

    public LevelReport ToReport() => new(Name, File, IsMain, Lanes, AtStart, Taps, [.. Windows.Select(w => new ActionWindow(w.Frame, w.From, w.To, w.Open))], Failure, Runs, Safest)
    {
        ViewMargin = ViewMargin,
        BlindTried = BlindTried,
        BlindWins = BlindWins ?? [],
    };
}

/// <summary>One window in JSON: level frames and width.</summary>
public sealed record WindowJson(int Frame, int From, int To, bool Open, double Milliseconds);
