using System.Diagnostics;
using System.Globalization;

namespace Junction.Bench;

/// <summary>Boot to the first presented frame: the game against a bare SDL3 window that presents one frame, launched the same way.</summary>
/// <remarks>
/// Both sides are built twice, as a developer runs them (Release, framework-dependent, started with
/// <c>dotnet X.dll</c>) and as players get them (<c>dotnet publish -r linux-x64</c>: self-contained,
/// ReadyToRun, started directly). Each launch is timed from its start to the line it prints once its
/// first frame is on the screen (the game with <c>--frames 1 --verbose</c>: start scene, saves read, one
/// frame drawn and shown; the bare window after one cleared frame), and on to its exit (the game's quit
/// saves progress). Launches alternate so both sides see the same machine; the first rounds only warm the
/// file cache, the GL driver's shader cache and the game's JIT profile (which each launch leaves in its
/// data folder for the next); one more launch of the plain game goes without that profile, as a first
/// start does. A player's very first launch is the published game on a new data folder (no saves, no JIT
/// profile) with the driver's shader cache empty (<c>MESA_SHADER_CACHE_DIR</c> a new folder), against the
/// published bare window with its shader cache empty too. Last, the resident size in play: the plain game
/// playing the heaviest level by its solution against <c>BareWindow --frames</c> drawing as many frames (see
/// docs/performance.md, "Memory"). Needs a display (run under xvfb-run).
/// </remarks>
public static class BootBench
{
    private const int WarmupRounds = 2;

    public static int Run(int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("boot needs a display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        var repo = FindRepo();
        var work = Path.Combine(Path.GetTempPath(), "junction-boot-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var data = Path.Combine(work, "data");
            var plainGame = Build(repo, "src/Desktop", Path.Combine(work, "plain-game"), publish: false);
            var plainBare = Build(repo, "bench/BareWindow", Path.Combine(work, "plain-bare"), publish: false);
            var r2rGame = Build(repo, "src/Desktop", Path.Combine(work, "r2r-game"), publish: true);
            var r2rBare = Build(repo, "bench/BareWindow", Path.Combine(work, "r2r-bare"), publish: true);
            // The game's launches find the JIT profile its last launch left in the data folder; one more
            // launch of the plain game has its profile taken away first, as at a first start.
            var coldData = Path.Combine(work, "data-cold");
            var firstData = Path.Combine(work, "data-first");
            var firstCache = Path.Combine(work, "shader-cache-first");
            var bareCache = Path.Combine(work, "shader-cache-bare");
            void Empty(string folder)
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
                Directory.CreateDirectory(folder);
            }
            Launch[] launches =
            [
                new("game, dotnet Junction.dll", "dotnet", [Path.Combine(plainGame, "Junction.dll"), "--frames", "1", "--verbose", "--data-dir", data]),
                new("bare, dotnet BareWindow.dll", "dotnet", [Path.Combine(plainBare, "BareWindow.dll")]),
                new("game, published ReadyToRun", Path.Combine(r2rGame, "Junction"), ["--frames", "1", "--verbose", "--data-dir", data]),
                new("bare, published ReadyToRun", Path.Combine(r2rBare, "BareWindow"), []),
                new("game, dotnet Junction.dll, no JIT profile", "dotnet", [Path.Combine(plainGame, "Junction.dll"), "--frames", "1", "--verbose", "--data-dir", coldData])
                {
                    Before = () =>
                    {
                        var profile = Path.Combine(coldData, "startup.jitprofile");
                        if (File.Exists(profile))
                        {
                            File.Delete(profile);
                        }
                    },
                },
                new("game, published, a player's first launch", Path.Combine(r2rGame, "Junction"), ["--frames", "1", "--verbose", "--data-dir", firstData])
                {
                    Before = () =>
                    {
                        Empty(firstCache);
                        if (Directory.Exists(firstData))
                        {
                            Directory.Delete(firstData, recursive: true);
                        }
                    },
                    Variables = new() { ["MESA_SHADER_CACHE_DIR"] = firstCache },
                },
                new("bare, published, shader cache empty", Path.Combine(r2rBare, "BareWindow"), [])
                {
                    Before = () => Empty(bareCache),
                    Variables = new() { ["MESA_SHADER_CACHE_DIR"] = bareCache },
                },
            ];
            var shown = launches.Select(_ => new List<double>()).ToArray();
            var exited = launches.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < WarmupRounds + rounds; round++)
            {
                for (var i = 0; i < launches.Length; i++)
                {
                    var (first, exit) = launches[i].Time();
                    if (round >= WarmupRounds)
                    {
                        shown[i].Add(first);
                        exited[i].Add(exit);
                    }
                }
            }
            Console.WriteLine($"Boot to the first presented frame, and to the exit after it, {rounds} launches each (after {WarmupRounds} warm-up rounds), LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
            Console.WriteLine();
            Console.WriteLine("| launch | first frame, median | min | max | exit, median |");
            Console.WriteLine("|---|---|---|---|---|");
            for (var i = 0; i < launches.Length; i++)
            {
                var t = shown[i];
                t.Sort();
                exited[i].Sort();
                Console.WriteLine($"| {launches[i].Name} | {Median(t):0} ms | {t[0]:0} ms | {t[^1]:0} ms | {Median(exited[i]):0} ms |");
            }
            Console.WriteLine();
            Console.WriteLine($"first frame, game / bare, both dotnet X.dll: {Median(shown[0]) / Median(shown[1]):0.00}x");
            Console.WriteLine($"first frame, game / bare, both published ReadyToRun: {Median(shown[2]) / Median(shown[3]):0.00}x");
            Console.WriteLine($"first frame, published game / dotnet Junction.dll: {Median(shown[2]) / Median(shown[0]):0.00}x");
            Console.WriteLine($"first frame, game / bare, both dotnet X.dll, the game with no JIT profile: {Median(shown[4]) / Median(shown[1]):0.00}x");
            Console.WriteLine($"first frame, a player's first launch / bare published: {Median(shown[5]) / Median(shown[3]):0.00}x; / bare published with its shader cache empty: {Median(shown[5]) / Median(shown[6]):0.00}x (goal at most 2)");
            Console.WriteLine($"from the first frame to the exit, medians: game published {Median(exited[2]) - Median(shown[2]):0} ms, dotnet Junction.dll {Median(exited[0]) - Median(shown[0]):0} ms, bare published {Median(exited[3]) - Median(shown[3]):0} ms (goal at most 30 for the game)");
            Memory(plainGame, plainBare, Path.Combine(work, "data-memory"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>Launches of the resident-size comparison each way, taking turns.</summary>
    private const int MemoryRounds = 2;

    /// <summary>Frames of play before the resident size is read, each way.</summary>
    private const string MemoryFrames = "420";

    /// <summary>Resident size in play: the game playing the heaviest level by its solution (its line at exit, after a full collection) against the bare loop drawing as many frames, in turns.</summary>
    private static void Memory(string game, string bare, string data)
    {
        var games = new List<double>();
        var bares = new List<double>();
        for (var round = 0; round < MemoryRounds; round++)
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
            var gameLine = Lines(new Launch("game in play", "dotnet", [Path.Combine(game, "Junction.dll"), "--data-dir", data, "--level", PlayedLevel.LevelName, "--autoplay", "--frames", MemoryFrames])
            {
                Variables = new() { ["JUNCTION_MEMORY_REPORT"] = "1" },
            }).First(l => l.Contains("memory: resident", StringComparison.Ordinal));
            games.Add(Number(gameLine, "resident "));
            var bareLine = Lines(new Launch("bare loop", "dotnet", [Path.Combine(bare, "BareWindow.dll"), "--frames", MemoryFrames])).First(l => l.Contains("VmRSS", StringComparison.Ordinal));
            bares.Add(Number(bareLine, "VmRSS:") * 1024 / 1e6);
            Console.WriteLine($"memory, launch {round + 1}: {gameLine.Trim()}; {bareLine.Trim()}");
        }
        games.Sort();
        bares.Sort();
        Console.WriteLine($"resident in play ({PlayedLevel.LevelName}, {MemoryFrames} frames), medians: game {Median(games):0.0} MB, bare loop {Median(bares):0.0} MB: {Median(games) / Median(bares):0.00}x (goal at most 1.3)");
    }

    /// <summary>Runs <paramref name="launch"/> to its end; returns what it printed; throws when it failed.</summary>
    private static string[] Lines(Launch launch)
    {
        var info = new ProcessStartInfo(launch.File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in launch.Args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["SDL_AUDIO_DRIVER"] = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") ?? "dummy";
        foreach (var (name, value) in launch.Variables)
        {
            info.Environment[name] = value;
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{launch.Name} did not start");
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{launch.Name} exited {p.ExitCode}: {output}{error.Result}");
        }
        return output.Split('\n');
    }

    /// <summary>The number after <paramref name="label"/> in <paramref name="line"/>.</summary>
    private static double Number(string line, string label)
    {
        var rest = line.AsSpan(line.IndexOf(label, StringComparison.Ordinal) + label.Length).TrimStart();
        var end = 0;
        while (end < rest.Length && (char.IsAsciiDigit(rest[end]) || rest[end] == '.'))
        {
            end++;
        }
        return double.Parse(rest[..end], CultureInfo.InvariantCulture);
    }

    private sealed record Launch(string Name, string File, string[] Args)
    {
        /// <summary>Runs before each launch (outside its time).</summary>
        public Action? Before { get; init; }

        /// <summary>Environment variables of the launch, besides the bench's own.</summary>
        public Dictionary<string, string> Variables { get; init; } = [];

        /// <summary>Starts the process; returns the milliseconds until it said its first frame was presented and until it exited; throws when it failed or never said so.</summary>
        public (double FirstFrame, double Exit) Time()
        {
            var info = new ProcessStartInfo(File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in Args)
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["SDL_AUDIO_DRIVER"] = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") ?? "dummy";
            foreach (var (name, value) in Variables)
            {
                info.Environment[name] = value;
            }
            Before?.Invoke();
            var first = double.NaN;
            var output = new System.Text.StringBuilder();
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(info) ?? throw new InvalidOperationException($"{Name} did not start");
            var error = p.StandardError.ReadToEndAsync();
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (double.IsNaN(first) && line.Contains("first frame presented", StringComparison.Ordinal))
                {
                    first = watch.Elapsed.TotalMilliseconds;
                }
                output.AppendLine(line);
            }
            p.WaitForExit();
            var exit = watch.Elapsed.TotalMilliseconds;
            if (p.ExitCode != 0 || double.IsNaN(first))
            {
                throw new InvalidOperationException($"{Name} exited {p.ExitCode} {(double.IsNaN(first) ? "without presenting a frame" : "")}: {output}{error.Result}");
            }
            return (first, exit);
        }
    }

    private static string Build(string repo, string project, string output, bool publish)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = repo };
        info.ArgumentList.Add(publish ? "publish" : "build");
        info.ArgumentList.Add(project);
        foreach (var a in (string[])["-c", "Release", "-nologo", "-v", "quiet", "-o", output])
        {
            info.ArgumentList.Add(a);
        }
        if (publish)
        {
            info.ArgumentList.Add("-r");
            info.ArgumentList.Add("linux-x64");
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet {info.ArgumentList[0]} {project} failed ({p.ExitCode})");
        }
        return output;
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Junction.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository (Junction.slnx) is not above the benchmark");
    }
}
