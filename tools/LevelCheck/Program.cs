using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Junction.Game.Session;

namespace Junction.Tools.LevelCheck;

/// <summary>Proves levels solvable in the real game, headless: one row per level, exit 1 when one is refused.</summary>
/// <remarks>
/// <c>LevelCheck [--json] [--write-solutions] [LEVEL FILES...]</c> (every shipped level when none is named);
/// <c>LevelCheck --timeline PNGFILE LEVEL</c>. Levels run in parallel worker processes (this tool started
/// with the hidden <c>--worker FILE</c>), since the game's statics allow one level per process.
/// Exit codes: 0 all pass, 1 a level is refused or the solutions file is stale, 2 bad arguments or files.
/// </remarks>
public static class Program
{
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
        if (args.Length == 2 && args[0] == "--worker")
        {
            var report = LevelSolver.Check(args[1], IsMain(args[1]));
            Console.WriteLine(JsonSerializer.Serialize(ReportJson.From(report)));
            return 0;
        }
        var json = false;
        var write = false;
        string? timeline = null;
        var files = new List<string>();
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
                case "-h" or "--help":
                    Console.WriteLine("usage: LevelCheck [--json] [--write-solutions] [LEVEL FILES...]\n       LevelCheck --timeline PNGFILE LEVEL");
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"unknown option {args[i]}");
                    }
                    files.Add(args[i]);
                    break;
            }
        }
        if (timeline is not null)
        {
            if (files.Count != 1)
            {
                throw new ArgumentException("--timeline needs exactly one level file");
            }
            var report = LevelSolver.Check(files[0], IsMain(files[0]));
            Timeline.Write(timeline, files[0], report);
            Console.WriteLine($"wrote {timeline}");
            PrintTable([report]);
            return report.Passed ? 0 : 1;
        }
        var shipped = files.Count == 0;
        if (shipped)
        {
            files.AddRange(ShippedLevels());
        }
        foreach (var f in files)
        {
            if (!File.Exists(f))
            {
                throw new ArgumentException($"no level file {f}");
            }
        }
        var clock = Stopwatch.StartNew();
        var reports = RunWorkers(files);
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
        if (shipped || write)
        {
            var path = Path.Combine(Repo.ContentRoot(), "Resources", "Levels", "solutions.json");
            var text = Solutions.Format(reports);
            if (write)
            {
                if (failed == 0)
                {
                    File.WriteAllText(path, text);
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

    /// <summary>Tutorial levels live in a folder named TutorialLevels; every other level is a main level.</summary>
    private static bool IsMain(string file) =>
        !string.Equals(Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file))), "TutorialLevels", StringComparison.Ordinal);

    private static IEnumerable<string> ShippedLevels()
    {
        var levels = Path.Combine(Repo.ContentRoot(), "Resources", "Levels");
        foreach (var folder in new[] { "TutorialLevels", "MainLevels" })
        {
            var dir = Path.Combine(levels, folder);
            if (Directory.Exists(dir))
            {
                foreach (var f in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
                {
                    yield return f;
                }
            }
        }
    }

    private static List<LevelReport> RunWorkers(List<string> files)
    {
        var results = new LevelReport?[files.Count];
        var errors = new string?[files.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        // Longest levels last in the files' order; start the big ones first so the cores stay busy.
        var order = Enumerable.Range(0, files.Count).OrderByDescending(i => new FileInfo(files[i]).Length).ToArray();
        Parallel.ForEach(order, options, i =>
        {
            var (code, stdout, stderr) = Worker(files[i]);
            if (code == 0 && JsonSerializer.Deserialize<ReportJson>(stdout) is { } r)
            {
                results[i] = r.ToReport();
            }
            else
            {
                errors[i] = $"{files[i]}: worker failed ({code}): {stderr.Trim()}";
            }
        });
        var bad = errors.Where(e => e is not null).ToList();
        if (bad.Count > 0)
        {
            throw new InvalidDataException(string.Join("\n", bad));
        }
        return [.. results.Select(r => r!)];
    }

    private static (int Code, string Stdout, string Stderr) Worker(string file)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        start.ArgumentList.Add("--worker");
        start.ArgumentList.Add(Path.GetFullPath(file));
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {exe}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    private static void PrintTable(IReadOnlyList<LevelReport> reports)
    {
        Console.WriteLine("| Level | Lanes | From start | Taps | Narrowest (ms) | Windows (ms) | Schedule (s) | Verdict |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in reports)
        {
            var windows = string.Join(" ", r.Windows.Select(w => w.Open ? "open" : w.Milliseconds.ToString("0", CultureInfo.InvariantCulture)));
            var schedule = string.Join(" ", r.Schedule.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)));
            var narrow = r.NarrowestMs is { } n ? n.ToString("0", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"| {r.Name} | {r.Lanes} | {r.AtStart} | {r.Taps} | {narrow} | {windows} | {schedule} | {(r.Passed ? "ok" : r.Failure)} |");
        }
    }
}

/// <summary>Where the repository's content is.</summary>
internal static class Repo
{
    public static string ContentRoot() =>
        Junction.Engine.Content.ContentLibrary.FindRoot(null) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
}

/// <summary>The JSON form of a report (also what workers hand back).</summary>
internal sealed record ReportJson(string Name, string File, bool IsMain, int Lanes, int AtStart, int Taps, double? NarrowestMs, List<WindowJson> Windows, List<double> Schedule, string? Failure, int Runs)
{
    public static ReportJson From(LevelReport r) => new(r.Name, r.File, r.IsMain, r.Lanes, r.AtStart, r.Taps, r.NarrowestMs is { } n ? Math.Round(n, 1) : null,
        [.. r.Windows.Select(w => new WindowJson(w.Frame, w.From, w.To, w.Open, Math.Round(w.Milliseconds, 1)))], [.. r.Schedule], r.Failure, r.Runs);

    public LevelReport ToReport() => new(Name, File, IsMain, Lanes, AtStart, Taps, [.. Windows.Select(w => new ActionWindow(w.Frame, w.From, w.To, w.Open))], Failure, Runs);
}

/// <summary>One window in JSON: level frames and width.</summary>
internal sealed record WindowJson(int Frame, int From, int To, bool Open, double Milliseconds);
