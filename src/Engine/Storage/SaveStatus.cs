namespace Junction.Engine.Storage;

/// <summary>Whether the player's progress is on disk: the writes of one runtime that failed, kept to be tried again.</summary>
/// <remarks>
/// A write that fails (a full disk, a folder that became read-only) leaves the file on disk as it was and
/// the game playing; the failure is remembered with the write itself, shown as <see cref="Problem"/>, logged
/// once, and the write is tried again by <see cref="RetryFailed"/> at the next save point and at quit. A host
/// whose last try at quit still failed ends the run with <see cref="Problem"/> and a non-zero exit. Main
/// thread only.
/// </remarks>
public sealed class SaveStatus
{
    private readonly Dictionary<string, Failure> _failed = new(StringComparer.Ordinal);
    private readonly Logger? _log;
    private string? _logged;

    /// <summary>A status whose notices go to <paramref name="log"/> (the log of the runtime on this thread when null).</summary>
    public SaveStatus(Logger? log = null) => _log = log;

    /// <summary>One line for the player while a write is outstanding ("progress not saved: the disk is full"), else null.</summary>
    /// <remarks>Made when the set of failed writes changes, so reading it each frame allocates nothing.</remarks>
    public string? Problem { get; private set; }

    /// <summary>The file of the first outstanding write, or null.</summary>
    public string? ProblemFile { get; private set; }

    /// <summary>The status of <paramref name="runtime"/>; made on first use.</summary>
    public static SaveStatus For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryService<SaveStatus>() is { } status)
        {
            return status;
        }
        status = new SaveStatus(runtime.Log);
        runtime.SetService(status);
        return status;
    }

    /// <summary>Runs <paramref name="write"/> of the file <paramref name="path"/>; a failure is kept to be tried again instead of thrown.</summary>
    /// <returns>Whether the file was written.</returns>
    public bool TryWrite(string path, Action write)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed.Remove(path);
            _failed[path] = new Failure(path, Reason(e), write);
            Tell();
            return false;
        }
        if (_failed.Remove(path))
        {
            Tell();
        }
        return true;
    }

    /// <summary>Tries every outstanding write again.</summary>
    /// <returns>Whether none is outstanding now.</returns>
    public bool RetryFailed()
    {
        foreach (var f in _failed.Values.ToArray())
        {
            TryWrite(f.Path, f.Write);
        }
        return _failed.Count == 0;
    }

    /// <summary>What went wrong with a write, in words for the player: "the disk is full", or the system's own reason.</summary>
    public static string Reason(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (KnownReason(failure) is { } known)
        {
            return known;
        }
        var inner = failure;
        while (inner.InnerException is IOException or UnauthorizedAccessException)
        {
            inner = inner.InnerException;
        }
        return inner.Message;
    }

    /// <summary>"the disk is full", "the disk is read-only" and the like when the failure (or one inside it) is such, else null.</summary>
    public static string? KnownReason(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        for (var e = failure; e is not null; e = e.InnerException)
        {
            // Linux and macOS give the errno, Windows an HRESULT of its error code.
            switch (e.HResult)
            {
                case 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027):
                    return "the disk is full";
                case 122 or 69 when !OperatingSystem.IsWindows():
                    return "the disk quota is used up";
                case 30 when !OperatingSystem.IsWindows():
                    return "the disk is read-only";
            }
            if (e is UnauthorizedAccessException)
            {
                return "access to the folder is refused";
            }
        }
        return null;
    }

    private Failure? First()
    {
        foreach (var f in _failed.Values)
        {
            return f;
        }
        return null;
    }

    // One log line when the problem changes, one when it is over: a retry each save point floods nothing.
    private void Tell()
    {
        var first = First();
        Problem = first is null ? null : $"progress not saved: {first.Reason}";
        ProblemFile = first?.Path;
        var now = first is null ? null : $"{Problem} ({ProblemFile})";
        if (now == _logged)
        {
            return;
        }
        var log = _log ?? Log.Current;
        if (now is not null)
        {
            log.Notice(now);
        }
        else
        {
            log.Notice("progress saved again");
        }
        _logged = now;
    }

    private sealed record Failure(string Path, string Reason, Action Write);
}
