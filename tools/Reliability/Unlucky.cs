using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Junction.Tools.Reliability;

/// <summary>A game process whose output is collected as it comes, so it can be waited on while it runs.</summary>
internal sealed class Watched : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    public Watched(string app, string data, int frames, params string[] more)
    {
        _process = Kill.Start(app, data, frames, readError: true, more);
        _process.OutputDataReceived += (_, e) => Add(_out, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_err, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => Read(_out);

    public string Error => Read(_err);

    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Stack frames printed on standard error: there must be none without --verbose.</summary>
    public int StackLines => ErrorLines.Count(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));

    /// <summary>Levels the autoplay reported won.</summary>
    public int Won
    {
        get
        {
            const string marker = "autoplay won ";
            var at = Output.IndexOf(marker, StringComparison.Ordinal);
            return at < 0 ? 0 : int.Parse(Output[(at + marker.Length)..].Split(' ')[0], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Waits until standard error holds <paramref name="text"/>; false when the process ended first or the guard ran out.</summary>
    public bool WaitForError(string text, TimeSpan guard)
    {
        var deadline = DateTime.UtcNow + guard;
        while (!Error.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited || DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(10);
        }
        return true;
    }

    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void KillHard() => _process.Kill(entireProcessTree: true);

    /// <summary>The exit code; a run that outlives <paramref name="guard"/> is killed and counts as -1.</summary>
    public int Exit(TimeSpan guard)
    {
        if (!_process.WaitForExit(guard))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return -1;
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose() => _process.Dispose();

    private static void Add(StringBuilder to, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (to)
        {
            to.Append(line).Append('\n');
        }
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
        {
            return from.ToString();
        }
    }
}

/// <summary>The game on a disk that fills up: it keeps playing, says so, keeps the last good save, and exits 1 when its quit could not save.</summary>
/// <remarks>The disk is a small tmpfs, which needs root; elsewhere the check is skipped with the reason and exits 0.</remarks>
public static class DiskFull
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    /// <summary>Runs the four cases and prints their figures.</summary>
    public static int Run(string app)
    {
        var root = Path.Combine(Path.GetTempPath(), "junction-diskfull-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (Mount(root) is { } why)
        {
            Console.WriteLine($"diskfull: skipped: a small disk cannot be made here ({why})");
            Directory.Delete(root);
            return 0;
        }
        var faults = 0;
        void Check(bool ok, string what)
        {
            if (!ok)
            {
                faults++;
                Console.Error.WriteLine($"diskfull: fault: {what}");
            }
        }
        var filler = Path.Combine(root, "filler");
        try
        {
            // 1. Full before the first start.
            Fill(filler);
            using (var fresh = new Watched(app, Path.Combine(root, "fresh"), 60))
            {
                var code = fresh.Exit(Guard);
                Console.WriteLine($"full before boot: exit {code}; stderr lines {fresh.ErrorLines.Length}; stack lines {fresh.StackLines}; line: {fresh.ErrorLines.LastOrDefault()}");
                Check(code == 1 && fresh.ErrorLines.Length == 1 && fresh.StackLines == 0, "a start on a full disk must end with exit 1 and one line");
            }
            File.Delete(filler);

            // 2. Full during play: the game plays on, the save on disk stays the last good one.
            var data = Path.Combine(root, "data");
            var main = Path.Combine(data, "Saves", "MainSave.save");
            var (bootCode, _) = Kill.RunToEnd(app, data, 60);
            Check(bootCode == 0, "the first start with space must succeed");
            var before = File.ReadAllBytes(main);
            Fill(filler);
            using (var play = new Watched(app, data, 4000))
            {
                var code = play.Exit(Guard);
                var last = play.ErrorLines.LastOrDefault() ?? "";
                var unchanged = File.ReadAllBytes(main).AsSpan().SequenceEqual(before);
                var temps = Kill.Temporaries(Path.Combine(data, "Saves"));
                Console.WriteLine($"full during play: {play.Won} levels won in 4000 frames; exit {code}; stack lines {play.StackLines}; save on disk unchanged: {unchanged}; temporary files left: {temps}; last line: {last}");
                Check(play.Won >= 3, "the game must keep playing on a full disk");
                Check(code == 1 && last.StartsWith("Junction: progress not saved: the disk is full", StringComparison.Ordinal), "a quit whose save failed must exit 1 with that line");
                Check(play.StackLines == 0 && unchanged && temps == 0 && Kill.Sound(main), "no stack trace, and the last good save kept whole");
            }

            // 3. Space comes back while it plays: the next save point writes the progress reached.
            using (var back = new Watched(app, data, 100_000_000))
            {
                var failed = back.WaitForError("progress not saved", Guard);
                var wonBefore = Kill.Progress(main);
                File.Delete(filler);
                var saved = back.WaitForError("progress saved again", Guard);
                var moved = DateTime.UtcNow + Guard;
                while (saved && Kill.Progress(main).CompareTo(wonBefore) <= 0 && DateTime.UtcNow < moved)
                {
                    Thread.Sleep(10);
                }
                back.Terminate();
                var code = back.Exit(Guard);
                var after = Kill.Progress(main);
                Console.WriteLine($"space back during play: failure seen {failed}; saved again {saved}; progress on disk {wonBefore} -> {after}; exit {code}");
                Check(failed && saved && code == 0 && after.CompareTo(wonBefore) > 0 && Kill.Sound(main), "once space is back the progress must reach the disk and the quit exit 0");
            }

            // 4. SIGTERM on a full disk.
            Fill(filler);
            using (var quit = new Watched(app, data, 100_000_000))
            {
                var failed = quit.WaitForError("progress not saved", Guard);
                quit.Terminate();
                var code = quit.Exit(Guard);
                var last = quit.ErrorLines.LastOrDefault() ?? "";
                Console.WriteLine($"SIGTERM on a full disk: exit {code}; stack lines {quit.StackLines}; last line: {last}");
                Check(failed && code == 1 && quit.StackLines == 0 && last.StartsWith("Junction: progress not saved: the disk is full", StringComparison.Ordinal), "SIGTERM after a failed save must exit 1 with that line");
            }

            // 5. A recording fills the disk: the game plays on, the file keeps whole lines and replays.
            File.Delete(filler);
            var replay = Path.Combine(root, "run.replay");
            var elsewhere = Path.Combine(Path.GetTempPath(), "junction-diskfull-data-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var record = new Watched(app, elsewhere, 40_000, "--record", replay); // well past the 4 KiB of the first block
                var deadline = DateTime.UtcNow + Guard;
                while (!File.Exists(replay) && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(5);
                }
                Fill(filler); // the file has its first block; the next one is refused
                var code = record.Exit(Guard);
                var stopped = record.ErrorLines.Count(l => l.Contains("recording stopped: the disk is full", StringComparison.Ordinal));
                var text = File.ReadAllText(replay);
                File.Delete(filler);
                var (replayCode, replayError) = Inputs.RunGame(app, ["--headless", "--replay", replay, "--data-dir", Path.Combine(elsewhere, "again")]);
                Console.WriteLine($"recording on a full disk: {record.Won} levels won; exit {code}; 'recording stopped' lines {stopped}; stack lines {record.StackLines}; file {text.Length} bytes ending in a whole line: {text.EndsWith('\n')}; replayed: exit {replayCode}");
                Check(record.Won >= 2 && code == 0 && stopped == 1 && record.StackLines == 0, "a recording on a full disk must stop alone, said once, the game playing on");
                Check(text.EndsWith('\n') && replayCode is 0 or 1 && !replayError.Contains("cannot read", StringComparison.Ordinal) && !replayError.Contains(" at ", StringComparison.Ordinal), "what it recorded must end in a whole line and replay");
            }
            finally
            {
                Directory.Delete(elsewhere, recursive: true);
            }
        }
        finally
        {
            using (var umount = Process.Start("umount", [root]))
            {
                umount.WaitForExit();
            }
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        Console.WriteLine($"diskfull: {faults} faults");
        return faults == 0 ? 0 : 1;
    }

    // A 1 MiB tmpfs at folder; why it could not be made, or null.
    private static string? Mount(string folder)
    {
        try
        {
            var info = new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=1m", "tmpfs", folder]) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var mount = Process.Start(info)!;
            var error = mount.StandardError.ReadToEnd();
            mount.WaitForExit();
            return mount.ExitCode == 0 ? null : $"mount: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    // Writes until the disk refuses.
    private static void Fill(string path)
    {
        var block = new byte[4096];
        try
        {
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, 1);
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A second copy of the game on a running copy's data folder: refused in one line every time, and a killed copy's lock never blocks.</summary>
public static class TwoCopies
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    /// <summary>Starts a second copy <paramref name="tries"/> times beside a running one, then kills the first and starts again.</summary>
    public static int Run(int tries, string app)
    {
        var data = Path.Combine(Path.GetTempPath(), "junction-two-" + Guid.NewGuid().ToString("N"));
        var main = Path.Combine(data, "Saves", "MainSave.save");
        int refused = 0, ran = 0, otherLines = 0;
        double slowest = 0;
        try
        {
            using var first = new Watched(app, data, 100_000_000);
            var deadline = DateTime.UtcNow + Guard;
            while (!File.Exists(main) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
            for (var i = 0; i < tries; i++)
            {
                var watch = Stopwatch.StartNew();
                using var second = new Watched(app, data, 600);
                var code = second.Exit(Guard);
                slowest = Math.Max(slowest, watch.Elapsed.TotalSeconds);
                var lines = second.ErrorLines;
                if (code == 1 && lines.Length == 1 && lines[0].Contains("another copy of Junction is running", StringComparison.Ordinal))
                {
                    refused++;
                }
                else
                {
                    otherLines += lines.Length == 1 ? 0 : 1;
                    Console.Error.WriteLine($"two-copies: try {i}: exit {code}: {second.Error}");
                }
                ran += second.Output.Contains("frames headless", StringComparison.Ordinal) ? 1 : 0;
            }
            var progress = Kill.Progress(main);
            first.KillHard();
            first.Exit(Guard);

            // At once after the kill: the lock the killed copy left must not block, and its progress stays.
            var (code2, _) = Kill.RunToEnd(app, data, 120);
            var after = Kill.Progress(main);
            Console.WriteLine($"second copies refused: {refused} of {tries}; ran frames: {ran}; slowest refusal: {slowest:0.00} s (the start of .NET included)");
            Console.WriteLine($"start right after killing the first: exit {code2}; progress {progress} -> {after}; temporary files left: {Kill.Temporaries(Path.Combine(data, "Saves"))}");
            var ok = refused == tries && ran == 0 && code2 == 0 && after.CompareTo(progress) >= 0;
            Console.WriteLine($"two-copies: {(ok ? 0 : 1)} faults");
            return ok ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
