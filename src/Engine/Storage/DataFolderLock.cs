using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Junction.Engine.Storage;

/// <summary>Keeps the data folder to one copy of the game at a time: an exclusive lock on a file in it, held while the game runs.</summary>
/// <remarks>
/// The lock is the operating system's (flock on Linux and macOS, a share lock on Windows), so it ends with
/// the process that holds it: a copy that was killed leaves the file behind but never blocks the next start.
/// The file's content (the holder's process id) is for people only. The file is opened without following a
/// link (<c>O_NOFOLLOW</c>) and must be a regular file: a link, a pipe, a folder or a device of its name is
/// refused before anything is written, so the lock never empties or creates a file somewhere else.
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
    /// <exception cref="IOException">The folder or its lock file cannot be made or is no regular file; the message names it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = Path.GetFullPath(folder);
        FileStore.CreateFolderExplained(folder);
        var path = Path.Combine(folder, FileName);
        var file = OperatingSystem.IsWindows() ? OpenManaged(folder, path) : OpenUnix(folder, path);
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

    private static IOException Refused(string folder, string why, Exception? inner = null) =>
        new($"cannot lock the data folder {folder}: {why}", inner);

    private static string NotAFile(string path, string what) =>
        $"{path} is {what}, not a plain file: remove it (the game makes a new one)";

    // open(2) with O_NOFOLLOW, then the type of the opened handle checked before anything is written.
    private static FileStream OpenUnix(string folder, string path)
    {
        var flags = Unix.ORdWr | Unix.OCreat | Unix.ONoFollow | Unix.ONonBlock | Unix.OCloExec;
        var fd = Unix.Open(System.Text.Encoding.UTF8.GetBytes(path + "\0"), flags, 0b110_100_100);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw Refused(folder, errno == Unix.ELoop || new FileInfo(path).LinkTarget is not null ? NotAFile(path, LinkWords(path))
                : errno == Unix.EIsDir ? NotAFile(path, "a folder")
                : errno == Unix.ENxIo || errno == Unix.EOpNotSupp ? NotAFile(path, "a socket or a device")
                : errno is Unix.EAcces or Unix.EPerm ? $"{path} cannot be opened: access is refused"
                : $"{path} cannot be opened: {SaveStatus.KnownReason(new IOException(null, errno)) ?? Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Unix.FileType(handle) is { } type && type != Unix.SIfReg)
            {
                throw Refused(folder, NotAFile(path, type switch
                {
                    Unix.SIfIfo => "a pipe",
                    Unix.SIfDir => "a folder",
                    Unix.SIfChr or Unix.SIfBlk => "a device",
                    _ => "a special file",
                }));
            }
            if (Unix.Flock(handle, Unix.LockEx | Unix.LockNb) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw errno == Unix.EWouldBlock
                    ? new DataFolderBusyException(folder)
                    : Refused(folder, $"{path} cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            // Unbuffered: a write that a full disk refuses must not wait in a buffer to fail again at the end.
            return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static string LinkWords(string path) =>
        new FileInfo(path).LinkTarget is { } target ? $"a link (to {target})" : "a link";

    // Windows: a link is refused by its attributes before the open and on the opened handle.
    private static FileStream OpenManaged(string folder, string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            throw Refused(folder, NotAFile(path, LinkWords(path)));
        }
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderBusyException(folder, e);
        }
        catch (UnauthorizedAccessException e) when (Directory.Exists(path))
        {
            throw Refused(folder, NotAFile(path, "a folder"), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(folder, SaveStatus.Reason(e), e);
        }
        if ((File.GetAttributes(file.SafeFileHandle) & FileAttributes.ReparsePoint) != 0 || !file.CanSeek)
        {
            file.Dispose();
            throw Refused(folder, NotAFile(path, "a link or a special file"));
        }
        return file;
    }

    // A sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    /// <summary>The few calls of the C library the lock needs, with the constants of Linux and macOS.</summary>
    private static class Unix
    {
        public const int ORdWr = 2;
        public const int LockEx = 2;
        public const int LockNb = 4;
        public const int EPerm = 1;
        public const int ENxIo = 6;
        public const int EAcces = 13;
        public const int EIsDir = 21;
        public const int SIfIfo = 0x1000;
        public const int SIfChr = 0x2000;
        public const int SIfDir = 0x4000;
        public const int SIfBlk = 0x6000;
        public const int SIfReg = 0x8000;

        private static readonly bool _mac = OperatingSystem.IsMacOS();

        // Linux on ARM and POWER numbers O_NOFOLLOW apart from the others.
        private static readonly bool _linuxArmLike = RuntimeInformation.ProcessArchitecture
            is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le;

        public static int OCreat => _mac ? 0x200 : 0x40;

        public static int ONoFollow => _mac ? 0x100 : _linuxArmLike ? 0x8000 : 0x20000;

        public static int ONonBlock => _mac ? 0x4 : 0x800;

        public static int OCloExec => _mac ? 0x1000000 : 0x80000;

        public static int ELoop => _mac ? 62 : 40;

        public static int EOpNotSupp => _mac ? 102 : 95;

        public static int EWouldBlock => _mac ? 35 : 11;

        public static int Open(byte[] path, int flags, int mode) => open(path, flags, mode);

        public static int Flock(SafeFileHandle handle, int operation) => flock(handle, operation);

        /// <summary>The S_IFMT bits of the opened file, or null where the call is not there to ask.</summary>
        public static int? FileType(SafeFileHandle handle)
        {
            try
            {
                if (_mac)
                {
                    // struct stat of 64-bit inodes: st_dev (4 bytes), then st_mode (2 bytes).
                    var stat = new byte[256];
                    var r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat64(handle, stat) : fstat(handle, stat);
                    return r == 0 ? BitConverter.ToUInt16(stat, 4) & 0xF000 : null;
                }
                // struct statx is laid out alike on every Linux: stx_mode at byte 28.
                var statxBuf = new byte[256];
                const int AtEmptyPath = 0x1000;
                const int StatxType = 1;
                return statx(handle, [0], AtEmptyPath, StatxType, statxBuf) == 0 ? BitConverter.ToUInt16(statxBuf, 28) & 0xF000 : null;
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
        }

#pragma warning disable SYSLIB1054 // The engine builds without unsafe code, which the generated marshalling needs.
        [DllImport("libc", SetLastError = true)]
        private static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int flock(SafeFileHandle fd, int operation);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(SafeFileHandle dirfd, byte[] path, int flags, int mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        private static extern int fstat(SafeFileHandle fd, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static extern int fstat64(SafeFileHandle fd, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
    }
}

/// <summary>Another running copy of the game uses the data folder.</summary>
public sealed class DataFolderBusyException(string folder, Exception? inner = null)
    : IOException($"another copy of Junction is running on the data folder {folder}: close it first, or give this one another folder with --data-dir", inner)
{
    /// <summary>The folder in use.</summary>
    public string Folder { get; } = folder;
}
