/*
 * Runs in one of two modes chosen by the arguments. With --timeline it checks a single level in a
 * sandbox and returns early; otherwise it checks the named levels, or the whole set when none is
 * named, in one batch. The batch path prints the reports, then adds refused levels, curve faults
 * and a stale solutions file to one failure count, which decides both whether the solutions file
 * may be written and the exit code. Tables and JSON go to standard output, refusals to standard
 * error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Junction.Session;
using Junction.Session.Checking;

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

    /// <summary>
    /// Bad arguments are thrown as ArgumentException inside Run, so they end here with unreadable
    /// files as a one-line message and exit code 2. An exception of a type not listed in the filter
    /// is left to end the process.
    /// </summary>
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
                    // The ++i consumes the value, so the loop resumes after it: in "--timeline
                    // out.png Name", index 1 becomes the path and index 2 falls through to the
                    // level list. The next argument is taken whatever it looks like.
                    timeline = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--timeline needs PNGFILE LEVEL");
                    break;
                case "--descriptions":
                    // Made absolute at once, against the current folder, so that later readers of
                    // the path do not depend on that folder.
                    descriptions = i + 1 < args.Length ? Path.GetFullPath(args[++i]) : throw new ArgumentException("--descriptions needs FILE");
                    break;
                case "-h" or "--help":
                    // Help ends the run on the spot; arguments after it are not looked at.
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    // Just the double dash marks an option here, so an unknown argument with a
                    // single dash is taken as a level name.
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
            // The level count can be judged only after the loop, since LEVEL may stand before or
            // after the option.
            if (levels.Count != 1)
            {
                throw new ArgumentException("--timeline needs exactly one LEVEL");
            }
            using var sandbox = LevelSandbox.Create(levels[0], descriptions: descriptions);
            // The solver's report passes through ViewCheck, and the report that comes back is the
            // one that decides the exit code. The solver's second argument is true for main levels
            // only.
            var report = ViewCheck.Apply(sandbox, LevelSolver.Check(sandbox, sandbox.Kind == Base.LevelType.Main));
            Timeline.Write(timeline, sandbox, report);
            Console.WriteLine($"wrote {timeline}");
            PrintTable([report]);
            return report.Passed ? 0 : 1;
        }
        // The file written lies in the shipped content folder, so solutions found for another
        // description file must not reach it.
        if (write && descriptions is not null)
        {
            throw new ArgumentException("--write-solutions writes the shipped levels' solutions; it does not take --descriptions");
        }
        // Has to be taken before the list is filled below; afterwards the count no longer tells
        // whether the user named any level.
        var whole = levels.Count == 0;
        var shipped = whole && descriptions is null;
        if (whole)
        {
            levels.AddRange(LevelChecker.LevelSet(descriptions));
        }
        // Times the checking alone, without argument parsing or printing.
        var clock = Stopwatch.StartNew();
        var reports = LevelChecker.CheckAll(levels, descriptions);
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
        // Counts levels, curve faults and the stale file together: one refused level and two curve
        // faults give 3, which blocks writing and exits 1.
        var failed = 0;
        foreach (var r in reports.Where(r => !r.Passed))
        {
            Console.Error.WriteLine($"refused: {r.Name} ({r.File}): {r.Failure}");
            failed++;
        }
        // The curve is a property of the set, so a run on a few named levels skips it, while a
        // whole set from --descriptions is still judged.
        if (whole)
        {
            foreach (var fault in Curve.Check(reports))
            {
                Console.Error.WriteLine($"refused: {fault}");
                failed++;
            }
        }
        // A run on named levels without --write-solutions does not touch or compare the solutions
        // file.
        if (shipped || write)
        {
            var path = Path.Combine(LevelChecker.ContentRoot(), "Resources", "Levels", "solutions.json");
            // Checking some levels updates theirs and keeps every other level's solution.
            var text = whole || !File.Exists(path) ? Solutions.Format(reports) : Solutions.Update(File.ReadAllText(path), reports, path);
            if (write)
            {
                // One refusal blocks the write for every level, leaving the file on disk as it
                // was.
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
                // The comparison is of the exact text, so a difference in white space alone also
                // counts as stale and makes the exit code 1.
                Console.Error.WriteLine($"out of date: {path} (run: dotnet run --project tools/LevelCheck -- --write-solutions)");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    private static void PrintTable(IReadOnlyList<LevelReport> reports)
    {
        Console.WriteLine("| Level | Lanes | From start | Taps | Decisions | Narrowest (ms) | Windows (ms) | Difficulty | Schedule (s) | Verdict |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in reports)
        {
            // An open window shows the word instead of a width, so widths of 120.4 ms and an open
            // one print as "120 open". The invariant culture keeps the decimal point the same on
            // every machine.
            var windows = string.Join(" ", r.Windows.Select(w => w.Open ? "open" : w.Milliseconds.ToString("0", CultureInfo.InvariantCulture)));
            var schedule = string.Join(" ", r.Schedule.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)));
            var narrow = r.NarrowestMs is { } n ? n.ToString("0", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"| {r.Name} | {r.Lanes} | {r.AtStart} | {r.Taps} | {Difficulty.Decisions(r)} | {narrow} | {windows} | {Difficulty.Format(Difficulty.Of(r))} | {schedule} | {(r.Passed ? "ok" : r.Failure)} |");
        }
    }
}
