/*
 * Tests how the game's saves stand up to damage and sudden death, and turns the result into an
 * exit code. Main picks a command by the first argument. Fuzz feeds mutated bytes to the game's
 * reader inside this process, while Kill runs the built game as a child on a temporary data folder
 * and reads back the saves it leaves. Kill's helpers for finding, starting and judging the game
 * also serve the disk-full and two-copies checks. A seed repeats the random choices, but what a
 * kill interrupts still depends on the machine's timing.
 */
using System.Diagnostics;
using System.Globalization;
using Base;
using Junction.Session.Saves;

namespace Junction.Tools.Reliability;

/// <summary>Measures the save files under damage, kills, a full disk and two copies at once; the figures go to docs/reliability.md.</summary>
/// <remarks>Not part of the test run: a kill run takes minutes. Every command exits 1 when it sees a fault.</remarks>
public static class Program
{
    /// <summary>
    /// The defaults named here are written again as fallbacks in Main, so a change to one needs the
    /// other.
    /// </summary>
    private const string Usage = """
        usage: Reliability fuzz [N] [SEED]            read N randomly damaged saves with the game's reader (default 100000),
                                                       then N damaged preference, best-score and best-star tables
               Reliability inputs [--app DLL]          odd lock files and replay files given to the game: each refused
                                                       in one line (or played, for a torn last line), how fast
               Reliability kill [N] [SEED] [--app DLL] kill the headless game with autoplay N times at random moments
                                                       (default 100), checking every save and the progress after each
               Reliability diskfull [--app DLL]        the game on a full disk (a small tmpfs; needs root, else skipped):
                                                       before boot, during play, at quit, and when space comes back
               Reliability two-copies [N] [--app DLL]  start a second copy on a running copy's data folder N times
                                                       (default 20), then kill the first and start again at once
               Reliability --help
        """;

    /// <summary>Runs one command.</summary>
    public static int Main(string[] args)
    {
        try
        {
            // The command must come first, and rest holds what follows it. FindApp runs only when
            // --app gives no path, so a given path works without the repository. Exit 0 means no
            // fault, 1 a fault found and 2 a wrong call.
            return args switch
            {
                ["fuzz", .. var rest] => Fuzz.Run(Number(rest, 0, 100_000), Number(rest, 1, 1)),
                ["kill", .. var rest] => Kill.Run(Number(rest, 0, 100), Number(rest, 1, 1), Option(rest, "--app") ?? Kill.FindApp()),
                ["diskfull", .. var rest] => DiskFull.Run(Option(rest, "--app") ?? Kill.FindApp()),
                ["inputs", .. var rest] => Inputs.Run(Option(rest, "--app") ?? Kill.FindApp()),
                ["two-copies", .. var rest] => TwoCopies.Run(Number(rest, 0, 20), Option(rest, "--app") ?? Kill.FindApp()),
                ["--help" or "-h"] => Help(0),
                _ => Help(2),
            };
        }
        catch (Exception e) when (e is FormatException or FileNotFoundException)
        {
            // A FormatException comes, for example, from a count that is not a number, and a
            // FileNotFoundException from FindApp when the game is not built. Both are the caller's
            // to mend, so one line without a stack trace is enough.
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Help that was asked for goes to standard output with 0; after a wrong call it goes to
    /// standard error with 2.
    /// </summary>
    private static int Help(int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine(Usage);
        return code;
    }

    private static int Number(string[] args, int index, int fallback)
    {
        // Leaves out the options and the path after --app, so numbers count by their own order.
        // For "50 --app x.dll 7" plain is "50", "7", and index 1 gives 7.
        var plain = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--app")).ToArray();
        // NumberStyles.None takes digits alone, so "-5" or "5.0" is refused with a
        // FormatException.
        return index < plain.Length ? int.Parse(plain[index], NumberStyles.None, CultureInfo.InvariantCulture) : fallback;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // Null both when the option is missing and when it is the last argument with no value
        // after it; Main then falls back to FindApp.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>The game's save reader against random damage: only its one error type, bounded work.</summary>
public static class Fuzz
{
    /// <summary>Reads <paramref name="count"/> damaged saves; prints the tally and the largest allocation and time of one read.</summary>
    public static int Run(int count, int seed)
    {
        var random = new Random(seed);
        // Three different sound saves, damaged in turn, so the mutations do not all start from the
        // same values.
        var baselines = new[] { SaveMutations.MainSave(), SaveMutations.MainSave(0, 0, 0, 0), SaveMutations.MainSave(1, 1, 21, 22) };
        int sound = 0, values = 0, damaged = 0, other = 0;
        long maxAllocated = 0;
        double maxMs = 0;
        var total = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var bytes = SaveMutations.Mutate(random, baselines[i % baselines.Length]);
            // Taken after Mutate, so the cost of damaging the bytes is left out. The counter
            // covers the current thread, which is enough because Verdict is called on it directly.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            switch (Verdict(bytes, out var error))
            {
                case 0:
                    sound++;
                    break;
                case 1:
                    values++;
                    break;
                case 2:
                    damaged++;
                    break;
                default:
                    // Each one is counted, but only the first five are printed, so a reader that
                    // fails often does not flood the terminal.
                    if (other++ < 5)
                    {
                        Console.Error.WriteLine($"mutation {i}: {error}");
                    }
                    break;
            }
            maxMs = Math.Max(maxMs, watch.Elapsed.TotalMilliseconds);
            maxAllocated = Math.Max(maxAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Console.WriteLine($"mutations: {count} (seed {seed}) in {total.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"still sound: {sound}");
        Console.WriteLine($"refused by the value checks: {values}");
        Console.WriteLine($"refused as a damaged record stream or JSON text: {damaged}");
        Console.WriteLine($"any other exception: {other}");
        Console.WriteLine($"largest allocation of one read: {maxAllocated / 1024.0:0.0} KiB; slowest read: {maxMs:0.00} ms");
        // The tables get the same seed but at most 20,000 rounds, so the default 100,000 saves are
        // followed by 20,000 tables.
        var tables = Tables(Math.Min(count, 20_000), seed);
        // A refusal is a proper answer to damaged bytes. Only an exception of another type, here
        // or in Tables, makes the exit code 1.
        return other == 0 && tables == 0 ? 0 : 1;
    }

    /// <summary>Reads <paramref name="count"/> damaged JSON tables (preferences, best scores, best stars) as the game opens them; prints the tally.</summary>
    public static int Tables(int count, int seed)
    {
        var random = new Random(seed);
        // Verdict is given a real folder to work in, so each run gets its own under a random name,
        // removed even when a read throws.
        var folder = Path.Combine(Path.GetTempPath(), "junction-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        int whole = 0, dropped = 0, aside = 0, other = 0;
        double maxMs = 0;
        var total = Stopwatch.StartNew();
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Takes the tables in rotation, so each kind gets an equal share of the rounds,
                // give or take one.
                var (file, real) = TableMutations.RealTables[i % TableMutations.RealTables.Length];
                var bytes = TableMutations.Mutate(random, real);
                var watch = Stopwatch.StartNew();
                switch (TableMutations.Verdict(folder, file, bytes, out var error))
                {
                    case 0:
                        whole++;
                        break;
                    case 1:
                        dropped++;
                        break;
                    case 2:
                        aside++;
                        break;
                    default:
                        if (other++ < 5)
                        {
                            // The first 40 bytes, or fewer if the file is shorter, are shown as
                            // hex because damaged text may not be printable.
                            Console.Error.WriteLine($"table mutation {i} of {file} ({Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 40)))}): {error}");
                        }
                        break;
                }
                maxMs = Math.Max(maxMs, watch.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine($"table mutations: {count} (seed {seed}) in {total.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"read whole: {whole}; some entries dropped (file copied aside): {dropped}; set aside whole: {aside}; any other exception: {other}; slowest: {maxMs:0.00} ms");
        return other == 0 ? 0 : 1;
    }

    /// <summary>0 sound, 1 refused by the value checks, 2 damaged, 3 anything else (a fault of the reader).</summary>
    public static int Verdict(byte[] bytes, out Exception? error)
    {
        // Stays null for verdicts 0 to 2; only verdict 3 hands back an exception for the caller to
        // print.
        error = null;
        try
        {
            var content = SaveFile.Decode(bytes);
            // Bytes can decode well and still hold values the game does not accept. Problem
            // returns null when it finds nothing wrong, so a text from it means verdict 1.
            return SaveRules.Problem("MainSave", content, authored: null) is null ? 0 : 1;
        }
        catch (InvalidDataException)
        {
            // InvalidDataException is the one type the reader may throw for bad bytes; the general
            // catch below turns all others into a fault.
            return 2;
        }
        catch (Exception e)
        {
            error = e;
            return 3;
        }
    }
}

/// <summary>Kills the headless game at random moments and checks what it left behind.</summary>
public static class Kill
{
    /// <summary>The built game beside this tool's build, in the same configuration.</summary>
    public static string FindApp()
    {
        var here = AppContext.BaseDirectory;
        // Climbs from this tool's build folder to the one that holds the solution file, so the
        // current directory does not matter.
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Junction.slnx")))
            {
                // Follows this tool's own build: a base path containing "/Release/" looks for the
                // Release game, any other for Debug.
                var config = here.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
                var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Junction.dll");
                return File.Exists(dll) ? dll : throw new FileNotFoundException($"build the game first (dotnet build -c {config} src/Desktop): {dll} is missing");
            }
        }
        throw new FileNotFoundException("the repository was not found above " + here);
    }

    /// <summary>Runs the game <paramref name="kills"/> times, each killed after a random wait; prints the figures.</summary>
    public static int Run(int kills, int seed, string app)
    {
        var random = new Random(seed);
        // The folder is kept from one kill to the next, so each start has to cope with what the
        // last kill left.
        var data = Path.Combine(Path.GetTempPath(), "junction-kill-" + Guid.NewGuid().ToString("N"));
        var saves = Path.Combine(data, "Saves");
        int torn = 0, backwards = 0, exitedEarly = 0, tempsSeen = 0, tempsAfterStart = 0, levelsGained = 0, playThroughs = 0;
        (int, int, int) last = (0, 0, 0);
        var total = Stopwatch.StartNew();
        try
        {
            for (var k = 0; k < kills; k++)
            {
                // The upper bound is exclusive, so the wait is 300 to 2499 ms, long enough to hit
                // the boot in some runs and play in others.
                StartAndKill(app, data, random.Next(300, 2500), out var exited);
                exitedEarly += exited ? 1 : 0;
                // A kill in the middle of a write may leave a temporary file. These are counted
                // for the figures and are no fault, unlike those that remain after the last start.
                tempsSeen += Temporaries(saves);
                // The folder is missing when the game was killed before its first save.
                foreach (var file in Directory.Exists(saves) ? Directory.GetFiles(saves, "*.save") : [])
                {
                    if (!Sound(file))
                    {
                        torn++;
                        Console.Error.WriteLine($"kill {k}: {Path.GetFileName(file)} is not sound");
                    }
                }
                var now = Progress(Path.Combine(saves, "MainSave.save"));
                // Tuples compare from left to right, so (1, 0, 5) is below (1, 0, 6), and both are
                // below (1, 1, 0). Equal progress is fine: the kill may have come before the next
                // save.
                if (now.CompareTo(last) < 0)
                {
                    backwards++;
                    Console.Error.WriteLine($"kill {k}: progress went back from {last} to {now}");
                }
                // Counts kills, not levels: a run that wins three levels before it dies adds one.
                levelsGained += now != last ? 1 : 0;
                last = now;
                if (now.Item2 == 1)
                {
                    // Past the last main level the order is random: start a fresh player so progress stays measurable.
                    playThroughs++;
                    Directory.Delete(data, recursive: true);
                    // Must go with the deletion; otherwise the new player's first save would look
                    // like progress lost.
                    last = (0, 0, 0);
                }
            }
            // A last start, stopped normally: it must remove what the kills left.
            var (code, _) = RunToEnd(app, data, 30);
            // The game has ended by now, so a temporary file found here is one that its start did
            // not clear away.
            tempsAfterStart = Temporaries(saves);
            Console.WriteLine($"kills: {kills} (seed {seed}) in {total.Elapsed.TotalSeconds:0} s; runs that ended before their kill: {exitedEarly}");
            Console.WriteLine($"saves not sound after a kill: {torn}");
            Console.WriteLine($"times progress went backwards: {backwards}");
            Console.WriteLine($"kills after which the progress had moved on: {levelsGained}; whole games played through: {playThroughs}");
            Console.WriteLine($"temporary files left by the kills: {tempsSeen}; left after the next start: {tempsAfterStart}; exit code of that start: {code}");
            return torn == 0 && backwards == 0 && tempsAfterStart == 0 && code == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                // Also throws an IOException when the folder does not exist. It is swallowed so
                // that a failed cleanup hides neither the result nor an earlier exception.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void StartAndKill(string app, string data, int waitMs, out bool exited)
    {
        // So many frames that the run should outlast its wait and end by the kill.
        using var process = Start(app, data, 100_000_000, readError: false);
        exited = process.WaitForExit(waitMs);
        if (!exited)
        {
            // On Unix this is SIGKILL, which a process cannot catch, so the game gets no chance to
            // save or tidy up.
            process.Kill(entireProcessTree: true);
            // The kill is only a request; without this wait the checks could read the folder while
            // the process still exists.
            process.WaitForExit();
        }
    }

    internal static (int Code, string Error) RunToEnd(string app, string data, int frames)
    {
        using var process = Start(app, data, frames, readError: true);
        // Read in the background while standard error is read below. Reading one pipe to its end
        // before the other could leave the game blocked on the full one, and both sides waiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = output.Result;
        return (process.ExitCode, error);
    }

    /// <summary>Starts the headless game with autoplay on <paramref name="data"/>; its output is piped only when <paramref name="readError"/>.</summary>
    internal static Process Start(string app, string data, int frames, bool readError, params string[] more)
    {
        // A killed run's output is never read, so it is not piped: a full pipe would stall the game.
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = readError,
            RedirectStandardError = readError,
            UseShellExecute = false,
        };
        // The dotnet host takes the first argument as the program and hands on the rest, so app
        // must stay in front. The arguments in more come last, such as --record with its file.
        foreach (var a in new[] { app, "--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data }.Concat(more))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["LP_NUM_THREADS"] = "2";
        // The caller owns the process and must dispose it; nothing here limits how long it runs.
        return Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
    }

    /// <summary>
    /// Matches names that begin with a dot and end in .tmp. A missing folder counts as holding
    /// none.
    /// </summary>
    internal static int Temporaries(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, ".*.tmp").Length : 0;

    internal static bool Sound(string file)
    {
        try
        {
            var content = SaveFile.Read(file);
            // The file's name without its extension tells the rules which save it is, so
            // MainSave.save is checked as "MainSave".
            return SaveRules.Problem(Path.GetFileNameWithoutExtension(file), content, authored: null) is null;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    // (TutorialPlayed, GameFinished, PlayerLevel while the levels go in order): never smaller after a kill.
    internal static (int, int, int) Progress(string file)
    {
        if (!File.Exists(file))
        {
            // The lowest value there is, so a player without a save yet compares as the very
            // start.
            return (0, 0, 0);
        }
        var cluster = SaveFile.Read(file).SaveCluster ?? [];
        // First throws when the name is missing, so a save that exists must hold each value asked
        // for.
        int Value(string name) => int.Parse(cluster.First(d => d.Name == name).Value, CultureInfo.InvariantCulture);
        var finished = Value("GameFinished");
        // Once the game is finished the level no longer rises in order, so 0 stands in for it.
        // Going from (1, 0, 21) to (1, 1, 0) still counts as forward, because the second part
        // decides before the third.
        return (Value("TutorialPlayed"), finished, finished == 1 ? 0 : Value("PlayerLevel"));
    }
}
