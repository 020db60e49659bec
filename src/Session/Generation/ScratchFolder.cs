using System.Globalization;
using System.Runtime.InteropServices;

namespace Junction.Session.Generation;

/// <summary>A temporary folder for one search, removed when the search ends, is interrupted or is killed.</summary>
/// <remarks>
/// It lies where throw-away runs keep their data (memory where the system has it, else the temporary folder),
/// and the search passes it to the level sandboxes it makes, so their data folders lie inside it. Ctrl+C, SIGTERM and SIGHUP remove it before the process ends; a folder left by a
/// process killed outright (SIGKILL) is removed by the next search, which sweeps the folders of processes
/// that no longer run.
/// </remarks>
public sealed class ScratchFolder : IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = [];
    private int _files;
    private int _removed;

    /// <summary>Makes the folder <c>PREFIX-PID-RANDOM</c> in <paramref name="parent"/> and sweeps stale ones of the same prefix there.</summary>
    /// <param name="parent">The folder to make it in; null for where throw-away runs keep their data.</param>
    public ScratchFolder(string prefix, string? parent = null)
    {
        var temp = parent ?? Junction.Session.LevelSandbox.ScratchRoot();
        Sweep(temp, prefix);
        Root = Path.Combine(temp, prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, _ => Remove()));
        }
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>The folder.</summary>
    public string Root { get; }

    /// <summary>Writes <paramref name="entry"/> (one level of a description file) as a description file of main levels in the folder.</summary>
    /// <returns>The file's path.</returns>
    public string Write(string entry)
    {
        var file = Path.Combine(Root, string.Create(CultureInfo.InvariantCulture, $"level{++_files}.json"));
        File.WriteAllText(file, "{ \"main\": [\n" + entry + "\n] }\n");
        return file;
    }

    /// <summary>Removes the folder.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        foreach (var s in _signals)
        {
            s.Dispose();
        }
        Remove();
    }

    private void OnExit(object? sender, EventArgs e) => Remove();

    private void Remove()
    {
        if (Interlocked.Exchange(ref _removed, 1) == 0)
        {
            Delete(Root);
        }
    }

    // Folders of this prefix whose process is gone: left by a search killed outright.
    private static void Sweep(string temp, string prefix)
    {
        string[] dirs;
        try
        {
            dirs = Directory.GetDirectories(temp, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var dir in dirs)
        {
            var rest = Path.GetFileName(dir)[prefix.Length..];
            var dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && !Running(pid))
            {
                Delete(dir);
            }
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
