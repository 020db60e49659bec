/*
 * Runs level searches against a private temporary folder and checks which folders are left
 * afterwards. One test starts the LevelGen tool as a child process, waits until its folder holds a
 * level sandbox, and stops it with SIGTERM. The other plants folders named after an ended and a
 * running process id, then opens a ScratchFolder in this process over the same place. Both start
 * Unix commands (kill, true), so these must be on the path.
 */
using System.Diagnostics;
using System.Globalization;
using Junction.Session.Generation;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The level searches' temporary folders: gone after the search, after a kill, and after a kill outright at the next search.</summary>
public sealed class ScratchFolderTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels.json");
    private readonly string _temp = Directory.CreateTempSubdirectory("junction-scratch-test-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void AProposeStoppedBySigterm_LeavesNoTemporaryFolderBehind()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(BuiltTools.Dll("LevelGen"));
        foreach (var a in new[] { "propose", "--difficulty", "6", "--seed", "3" })
        {
            start.ArgumentList.Add(a);
        }
        // .NET takes its temporary folder from TMPDIR on Unix, so the child's folders land in
        // _temp, where the test can list them apart from other runs.
        start.Environment["TMPDIR"] = _temp;
        using var propose = Process.Start(start)!;
        // Both pipes are drained without awaiting: a full pipe would block the child, and it would
        // neither reach its search nor exit.
        _ = propose.StandardOutput.ReadToEndAsync();
        _ = propose.StandardError.ReadToEndAsync();

        // Wait for the search to be under way: its folder exists and holds a level sandbox.
        var busy = SpinWait.SpinUntil(() => Directory.GetDirectories(_temp, "junction-propose-*").Any(d => Directory.GetDirectories(d, "junction-level-*").Length > 0), TimeSpan.FromMinutes(2));
        // Read before the signal, so a child that ended by itself is not taken for one that was
        // stopped. The assertion waits until the child has gone, so a failure leaves no search
        // running.
        var running = !propose.HasExited;
        Signal(propose.Id, "TERM");
        propose.WaitForExit();

        Assert.True(busy && running, "the search never got under way");
        Assert.Empty(Directory.GetFileSystemEntries(_temp, "junction-*")); // the runtime's own diagnostic pipes may stay
    }

    [Fact]
    public void AFolderLeftByAProcessKilledOutright_IsSweptByTheNextSearch_ALiveOnesIsKept()
    {
        // The command ends at once, which gives a real process id that no longer belongs to a
        // running process.
        using var gone = Process.Start("true")!;
        gone.WaitForExit();
        var stale = Path.Combine(_temp, "junction-propose-" + gone.Id.ToString(CultureInfo.InvariantCulture) + "-0badf00d");
        // The test's own id stands for a live owner, since this process is bound to be running
        // during the sweep.
        var live = Path.Combine(_temp, "junction-propose-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-0000beef");
        Directory.CreateDirectory(Path.Combine(stale, "junction-level-x"));
        Directory.CreateDirectory(live);
        var temp = Environment.GetEnvironmentVariable("TMPDIR");

        using (var next = new ScratchFolder("junction-propose-", _temp))
        {
            Assert.StartsWith(_temp, next.Root, StringComparison.Ordinal);
            using var sandbox = Junction.Session.LevelSandbox.Create("FixtureWindow", descriptions: Fixtures, scratch: next.Root);
            Assert.StartsWith(next.Root, sandbox.NewDataFolder(), StringComparison.Ordinal); // the plays' data go inside it
        }
        Assert.False(Directory.Exists(stale));
        Assert.True(Directory.Exists(live));
        Assert.Equal(temp, Environment.GetEnvironmentVariable("TMPDIR")); // the process's temporary folder is left alone
    }

    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }
}
