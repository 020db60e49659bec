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

    /// <summary>Whether anything has this name: a file, a folder, or a link (even one to nothing).</summary>
    public static bool EntryExists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes; a link is followed.</summary>
    /// <remarks>
    /// An entry without content is refused unopened: that is how pipes and devices appear, and opening a
    /// pipe would wait for a writer for ever. The read stops one byte past the limit, so a file that
    /// grows or a device without end never takes more memory than that.
    /// </remarks>
    /// <exception cref="InvalidDataException">The entry is a folder, a link to nothing, empty or not a regular file, or larger than the limit.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static byte[] ReadRegularFile(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Directory.Exists(path))
        {
            throw new InvalidDataException("it is a folder, not a file");
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            FileSystemInfo? resolved;
            try
            {
                resolved = info.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException e)
            {
                // A loop of links (ELOOP) leads nowhere, like a link to nothing.
                throw new InvalidDataException($"it is a link that leads nowhere ({info.LinkTarget}): {e.Message}", e);
            }
            if (resolved is not FileInfo { Exists: true } target)
            {
                throw new InvalidDataException(resolved is DirectoryInfo { Exists: true }
                    ? $"it is a link to a folder ({info.LinkTarget}), not a file"
                    : $"it is a link to nothing ({info.LinkTarget})");
            }
            info = target;
        }
        if (!info.Exists || info.Length == 0)
        {
            throw new InvalidDataException("it is empty, or no regular file (a pipe or a device)");
        }
        if (info.Length > maxBytes)
        {
            throw new InvalidDataException($"it holds {info.Length} bytes, more than the {maxBytes} allowed");
        }
        using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[(int)Math.Min(info.Length + 1, (long)maxBytes + 1)];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }
        if (total > maxBytes)
        {
            throw new InvalidDataException($"it holds more than the {maxBytes} bytes allowed");
        }
        return buffer[..total];
    }

    /// <summary>Reads a whole regular text file of at most <paramref name="maxBytes"/> bytes as UTF-8 (a byte order mark is skipped), as <see cref="ReadRegularFile"/> does.</summary>
    /// <exception cref="InvalidDataException">The entry is no such file, or larger than the limit.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string ReadRegularText(string path, int maxBytes)
    {
        var bytes = ReadRegularFile(path, maxBytes);
        var start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>The UTF-8 byte order mark that some editors write at the start of a text file.</summary>
    public static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Moves whatever has the name <paramref name="path"/> (file, folder or link) to the first free name of <paramref name="path"/> + <paramref name="suffix"/>, then ".2", ".3" and on.</summary>
    /// <returns>Where it went.</returns>
    public static string MoveAside(string path, string suffix)
    {
        var kept = FreeName(path, suffix);
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            Directory.Move(path, kept);
        }
        else
        {
            File.Move(path, kept);
        }
        return kept;
    }

    /// <summary>Copies the file <paramref name="path"/> as it is to the first free name of <paramref name="path"/> + <paramref name="suffix"/>, as <see cref="MoveAside"/> names it.</summary>
    /// <returns>Where the copy went.</returns>
    public static string CopyAside(string path, string suffix)
    {
        var kept = FreeName(path, suffix);
        File.Copy(path, kept);
        return kept;
    }

    private static string FreeName(string path, string suffix)
    {
        var kept = path + suffix;
        for (var n = 2; EntryExists(kept); n++)
        {
            kept = $"{path}{suffix}.{n}";
        }
        return kept;
    }

    /// <summary>Creates the folder when missing; an entry of its name that is not a folder is first moved aside to NAME.damaged.</summary>
    /// <returns>Where such an entry went, or null when there was none.</returns>
    /// <exception cref="IOException">The folder cannot be created; the message names it.</exception>
    public static string? CreateFolderSettingAside(string path)
    {
        if (Directory.Exists(path))
        {
            return null;
        }
        string? kept = null;
        try
        {
            if (EntryExists(path))
            {
                kept = MoveAside(path, ".damaged");
            }
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = NonFolderAbove(path) is { } blocker ? $"{blocker} is not a folder" : e.Message;
            throw new IOException($"cannot make the folder {path}: {why}", e);
        }
        return kept;
    }

    /// <summary>Creates the folder and its parents when missing, leaving alone whatever else has its name.</summary>
    /// <exception cref="IOException">The folder cannot be made; the message names it and what is in the way.</exception>
    public static void CreateFolderExplained(string path)
    {
        if (Directory.Exists(path))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var full = System.IO.Path.GetFullPath(path);
            var why = EntryExists(full) ? $"{full} is not a folder"
                : NonFolderAbove(full) is { } blocker ? $"{blocker} is not a folder"
                : SaveStatus.KnownReason(e) ?? e.Message;
            throw new IOException($"cannot make the folder {full}: {why}", e);
        }
    }

    // The nearest entry above path that exists but is not a folder (a file where a folder must be).
    private static string? NonFolderAbove(string path)
    {
        for (var p = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p))
            {
                return null;
            }
            if (EntryExists(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Deletes the temporary files that interrupted writes (a file that a running write still holds is left alone) of files named like <paramref name="fileNamePattern"/> left in <paramref name="folder"/>.</summary>
    /// <param name="folder">The folder; nothing happens when it does not exist.</param>
    /// <param name="fileNamePattern">The target's name, or a pattern such as "*.save".</param>
    /// <returns>How many were deleted.</returns>
    public static int RemoveTemporaryFiles(string folder, string fileNamePattern)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, $".{fileNamePattern}.*.tmp"))
        {
            var name = System.IO.Path.GetFileName(file);
            // ".NAME." + 32 hex digits + ".tmp", as WriteAtomically names them.
            if (name.Length > 38 && name[^37] == '.' && name[^36..^4].All(char.IsAsciiHexDigitLower) && TryDeleteUnowned(file))
            {
                removed++;
            }
        }
        return removed;
    }

    /// <summary>Creates or replaces <paramref name="path"/> with <paramref name="bytes"/>, atomically.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        WriteAtomically(path, s => s.Write(copy));
    }

    /// <summary>Creates or replaces <paramref name="path"/> with <paramref name="bytes"/>, atomically, unless it is a regular file that holds exactly those bytes already; true when it wrote.</summary>
    /// <remarks>
    /// A durable write (flushed to the disk, renamed) takes milliseconds, reading a small file back microseconds:
    /// saves that did not change (most of those a quit makes) cost no write. Anything but such a file (missing,
    /// another size or content, a link, unreadable) is written as <see cref="WriteAtomically(string, ReadOnlySpan{byte})"/> writes it.
    /// </remarks>
    /// <exception cref="IOException">The file cannot be written (also when access is refused); the message names it.</exception>
    public static bool WriteUnlessSame(string path, ReadOnlySpan<byte> bytes)
    {
        if (Holds(path, bytes))
        {
            return false;
        }
        WriteAtomically(path, bytes);
        return true;
    }

    // Whether the entry is a regular file (not a link) of exactly these bytes.
    private static bool Holds(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (bytes.Length == 0 || !info.Exists || info.LinkTarget is not null || info.Length != bytes.Length)
            {
                return false;
            }
            var held = new byte[bytes.Length + 1];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var total = 0;
            int n;
            while (total < held.Length && (n = stream.Read(held, total, held.Length - total)) > 0)
            {
                total += n;
            }
            return total == bytes.Length && bytes.SequenceEqual(held.AsSpan(0, total));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Creates or replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream, atomically.</summary>
    /// <exception cref="IOException">The file cannot be written (also when access is refused); the message names it.</exception>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            // The temporary file stays locked until it has its final name (Windows cannot rename an open
            // file; there its lock already keeps others from deleting it), so a clean-up by another copy
            // never takes it in flight.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
                if (!OperatingSystem.IsWindows())
                {
                    File.Move(temp, full, overwrite: true);
                }
            }
            if (OperatingSystem.IsWindows())
            {
                File.Move(temp, full, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"cannot write {full}: {SaveStatus.KnownReason(e) ?? e.Message}", e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // Deletes a temporary file unless a write in flight holds its lock; true when it is gone.
    private static bool TryDeleteUnowned(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.Delete(path);
                }
            }
            if (OperatingSystem.IsWindows())
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        return !File.Exists(path);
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
