namespace Junction.Engine.Storage;

/// <summary>File operations of the platform; every write goes to a temporary file beside the target, is flushed, then renamed over it.</summary>
/// <remarks>A crash mid-write leaves the old file whole (and at worst a stray temporary file). Failures reach the caller as I/O exceptions.</remarks>
public static class FileStore
{
    /// <summary>Whether the folder exists.</summary>
    public static bool FolderExists(string path) => Directory.Exists(path);

    /// <summary>Creates the folder and its parents when missing.</summary>
    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>Whether the file exists.</summary>
    public static bool FileExists(string path) => File.Exists(path);

    /// <summary>Opens the file for reading.</summary>
    public static Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Reads the whole file.</summary>
    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Deletes the file if it exists.</summary>
    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Renames a file, replacing any file at <paramref name="to"/>.</summary>
    public static void Move(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Creates or replaces <paramref name="path"/> with <paramref name="bytes"/>, atomically.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        WriteAtomically(path, s => s.Write(copy));
    }

    /// <summary>Creates or replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream, atomically.</summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
