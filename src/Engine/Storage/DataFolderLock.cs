namespace Junction.Engine.Storage;

/// <summary>Keeps the data folder to one copy of the game at a time: an exclusive lock on a file in it, held while the game runs.</summary>
/// <remarks>
/// The lock is the operating system's (flock on Linux and macOS, a share lock on Windows), so it ends with
/// the process that holds it: a copy that was killed leaves the file behind but never blocks the next start.
/// The file's content (the holder's process id) is for people only.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "Junction.lock";

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The folder held.</summary>
    public string Folder { get; }

    /// <summary>Takes the lock of <paramref name="folder"/>, making the folder when missing.</summary>
    /// <exception cref="DataFolderBusyException">Another running copy holds it.</exception>
    /// <exception cref="IOException">The folder or its lock file cannot be made; the message names it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = Path.GetFullPath(folder);
        FileStore.CreateFolderExplained(folder);
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // Unbuffered: a write that a full disk refuses must not wait in a buffer to fail again at the end.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderBusyException(folder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot lock the data folder {folder}: {SaveStatus.Reason(e)}", e);
        }
        try
        {
            // Best effort: a full disk must not stop a game that holds the lock.
            file.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            file.Write(text);
        }
        catch (IOException)
        {
        }
        return new DataFolderLock(folder, file);
    }

    /// <summary>Lets the lock go; the file stays.</summary>
    public void Dispose() => _file.Dispose();

    // EWOULDBLOCK from flock, or a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || e.Message.Contains("being used by another process", StringComparison.Ordinal);
}

/// <summary>Another running copy of the game uses the data folder.</summary>
public sealed class DataFolderBusyException(string folder, Exception? inner = null)
    : IOException($"another copy of Junction is running on the data folder {folder}: close it first, or give this one another folder with --data-dir", inner)
{
    /// <summary>The folder in use.</summary>
    public string Folder { get; } = folder;
}
