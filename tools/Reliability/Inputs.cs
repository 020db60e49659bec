/*
 * Starts the built game once for each odd lock file or replay file and checks that it ends as that
 * case expects. Cases yields the cases one by one; for each, Run makes a folder, lets Prepare fill
 * it and return the game's arguments, and passes those to RunGame, which gives back the exit code
 * and standard error. Run then judges both, asks the case's After about the folder, and prints one
 * table row. All case folders lie under one temporary root that is deleted at the end, even after
 * an exception. RunGame also serves the disk-full check, which replays a recording with it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Junction.Tools.Reliability;

/// <summary>Odd inputs given to the real game: lock files that are no plain file, replay files that are no content. Each must end in one line with its exit code, fast.</summary>
public static class Inputs
{
    /// <summary>
    /// How long one game run may take before RunGame kills it. A killed run reports -1, a code no
    /// case expects, so a hang counts as a fault.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Prepare gets the case's own folder and returns the game's arguments. Expect must occur in
    /// the first line of standard error. After looks at the folder once the other checks have
    /// passed and returns the problem, or null when there is none.
    /// </summary>
    private sealed record Case(string Name, Func<string, string[]> Prepare, int Code, string Expect, Func<string, string?>? After = null);

    /// <summary>Runs every case against the game <paramref name="app"/>; prints one row a case and exits 1 on any fault.</summary>
    public static int Run(string app)
    {
        var root = Path.Combine(Path.GetTempPath(), "junction-inputs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var faults = 0;
        try
        {
            Console.WriteLine("| Input | Exit | Seconds | First line of standard error |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var c in Cases())
            {
                // A slash in a name would make nested folders, so "replay: /dev/zero" becomes the
                // single folder "replay:--dev-zero".
                var dir = Path.Combine(root, c.Name.Replace(' ', '-').Replace('/', '-'));
                Directory.CreateDirectory(dir);
                string[] args;
                try
                {
                    // Runs before the watch starts, so the time to build a large input is not
                    // counted as the game's.
                    args = c.Prepare(dir);
                }
                catch (SkipCase skip)
                {
                    Console.WriteLine($"| {c.Name} | skipped | | {skip.Message} |");
                    continue;
                }
                var watch = Stopwatch.StartNew();
                var (code, error) = RunGame(app, args);
                var seconds = watch.Elapsed.TotalSeconds;
                var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // The folder's random path is replaced before the checks, so rows stay the same
                // from run to run and a long temporary path does not count towards the 400
                // characters.
                var first = lines.Length > 0 ? lines[0].Replace(dir, "DIR", StringComparison.Ordinal) : "";
                // The first check that fails names the problem. The exit code comes first, so a
                // hang reads as "exit -1", and After runs only when the code and the lines are as
                // expected.
                var problem = code != c.Code ? $"exit {code}, not {c.Code}"
                    : !first.Contains(c.Expect, StringComparison.Ordinal) ? $"no '{c.Expect}'"
                    : lines.Any(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)) ? "a stack trace"
                    : first.Length > 400 ? $"a line of {first.Length} characters"
                    : c.After?.Invoke(dir);
                if (problem is not null)
                {
                    faults++;
                }
                Console.WriteLine($"| {c.Name} | {code} | {seconds:0.00} | `{Short(first)}`{(problem is null ? "" : $" FAULT: {problem}")} |");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Console.WriteLine($"inputs: {faults} faults");
        return faults == 0 ? 0 : 1;
    }

    private static IEnumerable<Case> Cases()
    {
        const string Target = "precious.txt";
        const string Content = "root:x:0:0:root:/root:/bin/bash\n";
        string Lock(string dir) => Path.Combine(dir, "data", "Junction.lock");
        // With five frames, a game that accepts the lock instead of refusing it still ends by
        // itself.
        string[] Game(string dir) => ["--headless", "--frames", "5", "--data-dir", Path.Combine(dir, "data")];
        string[] Replay(string dir, string file) => ["--headless", "--replay", file, "--data-dir", Path.Combine(dir, "data")];
        string Write(string dir, string text)
        {
            var file = Path.Combine(dir, "run.replay");
            File.WriteAllText(file, text);
            return file;
        }

        yield return new Case("lock: a link to a file", dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            File.WriteAllText(Path.Combine(dir, Target), Content);
            File.CreateSymbolicLink(Lock(dir), Path.Combine(dir, Target));
            // The target lies outside the data folder with known text, so a write through the link
            // shows as a difference.
            return Game(dir);
        }, 1, "Junction.lock is a link (to ", dir => File.ReadAllText(Path.Combine(dir, Target)) == Content ? null : "the link's target was written");
        yield return new Case("lock: a link to nothing", dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            // The target is never made here. Opening the link to create a file would make it,
            // which is what After looks for.
            File.CreateSymbolicLink(Lock(dir), Path.Combine(dir, Target));
            return Game(dir);
        }, 1, "Junction.lock is a link (to ", dir => File.Exists(Path.Combine(dir, Target)) ? "the link's target was made" : null);
        yield return new Case("lock: a pipe", dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            // Opening a pipe that has no other end can block, so a game that opens it before
            // looking at its kind would run into Guard.
            Fifo(Lock(dir));
            return Game(dir);
        }, 1, "Junction.lock is a pipe, not a plain file");
        yield return new Case("lock: a folder", dir =>
        {
            Directory.CreateDirectory(Lock(dir));
            return Game(dir);
        }, 1, "Junction.lock is a folder, not a plain file");
        yield return new Case("lock: a file without rights", dir =>
        {
            // Thrown before anything is made: Windows has no such mode bits, and root could open
            // the file in spite of them, so the expected refusal would not come.
            if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            {
                throw new SkipCase(OperatingSystem.IsWindows() ? "no Unix file rights here" : "run as root, whom file rights do not stop");
            }
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            File.WriteAllText(Lock(dir), "1\n");
            File.SetUnixFileMode(Lock(dir), UnixFileMode.None);
            return Game(dir);
        }, 1, "Junction.lock cannot be opened: access is refused");

        yield return new Case("replay: a pipe", dir =>
        {
            var file = Path.Combine(dir, "run.replay");
            Fifo(file);
            return Replay(dir, file);
        }, 64, "cannot read the replay: it is empty, or no regular file");
        // The device has no end, so reading until the end of the file would not finish.
        yield return new Case("replay: /dev/zero", dir => Replay(dir, "/dev/zero"), 64, "cannot read the replay: it is empty, or no regular file");
        yield return new Case("replay: /dev/urandom", dir => Replay(dir, "/dev/urandom"), 64, "cannot read the replay: it is empty, or no regular file");
        yield return new Case("replay: a sparse file of 2 GiB", dir =>
        {
            var file = Path.Combine(dir, "run.replay");
            using (var f = File.Create(file))
            {
                f.Write("# junction replay 1\n"u8);
                // Lengthens the file without writing its content. 2L << 30 is 2147483648, the size
                // in the expected message; with an int the shift would overflow to a negative
                // number. The valid header leaves the size as the reason to refuse.
                f.SetLength(2L << 30);
            }
            return Replay(dir, file);
        }, 64, "it holds 2147483648 bytes, more than the 16777216 allowed");
        yield return new Case("replay: a press at 1e300 s", dir => Replay(dir, Write(dir, "# junction replay 1\nTutorial01 1e300 start\n")), 64, "SECONDS must be a number of seconds from 0 to 86400");
        // Twenty nines are too many for a long, yet parse as a double of about 1e20, so the range
        // check has to refuse them.
        yield return new Case("replay: a press at 20 nines", dir => Replay(dir, Write(dir, "# junction replay 1\nTutorial01 99999999999999999999 start\n")), 64, "SECONDS must be a number of seconds from 0 to 86400");
        // The limit of 400 characters in Run also proves that the refusal does not repeat the
        // whole name.
        yield return new Case("replay: a level name of 10 M characters", dir => Replay(dir, Write(dir, "# junction replay 1\n" + new string('L', 10_000_000) + " 1 start\n")), 64, "a level name is at most 200 characters");
        yield return new Case("replay: control bytes in a bad line", dir => Replay(dir, Write(dir, "# junction replay 1\nTutorial01 1 st\u001b[2Jart\n")), 64, "not 'st\\u001B[2Jart'");
        yield return new Case("replay: an unknown level", dir => Replay(dir, Write(dir, "# junction replay 1\nTutorial01 0.5 start\nLevel99 1 tap\n")), 64, "run.replay:3: there is no level 'Level99'");
        // The text stops inside a word with no line end. The three whole presses still count, so
        // this case expects exit 0 along with the message.
        yield return new Case("replay: a torn last line", dir => Replay(dir, Write(dir, "# junction replay 1\nTutorial02 1.055111 start\nTutorial02 3.357157 tap\nTutorial02 5.098249 tap\nTutorial02 6.1 ta")), 0, "the last line is torn (the recording was cut off), so it is left out");
    }

    internal static (int Code, string Error) RunGame(string app, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(app);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["LP_NUM_THREADS"] = "2";
        // SDL's dummy driver lets the game run on a machine without a sound device.
        info.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        // Both pipes are drained while the game runs; if one filled up, the game would block and
        // look like a hang.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Guard))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "hung: killed after " + Guard.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        process.WaitForExit();
        // Standard output is read just to keep its pipe empty; its text is dropped.
        _ = output.Result;
        return (process.ExitCode, error.Result);
    }

    private static void Fifo(string path)
    {
        // .NET has no call that makes a named pipe in the file system, so the system's own tool
        // does it.
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
    }

    /// <summary>
    /// Keeps a table cell intact: a line over 160 characters is cut to 157 plus "...", and each
    /// bar, which would end the cell, becomes a slash.
    /// </summary>
    private static string Short(string line)
    {
        var b = new StringBuilder();
        foreach (var c in line.Length > 160 ? line[..157] + "..." : line)
        {
            b.Append(c is '|' ? '/' : c);
        }
        return b.ToString();
    }

    /// <summary>
    /// Thrown by a Prepare that cannot build its input on this machine; Run prints the message in
    /// the row and counts no fault.
    /// </summary>
    private sealed class SkipCase(string why) : Exception(why);
}
