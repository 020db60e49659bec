/*
 * Puts the storage layer through failing writes, a data folder already in use, odd entries in
 * place of plain files, leftovers of ended runs and damaged tables. The tests set up the trouble
 * in a temporary folder of their own, or throw the error themselves, and then check the result and
 * the words of the message. Store tests first create a runtime and collect its log lines, because
 * PreferenceStore reports through the current runtime. Some cases need a Unix-like system, since
 * they make pipes or remove file rights.
 */
using Junction.Engine.Storage;

namespace Junction.Engine.Tests.Storage;

/// <summary>The storage layer on an unlucky machine: writes that fail, two copies on one folder, odd entries where files should be.</summary>
public sealed class UnluckyDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-disk-" + Guid.NewGuid().ToString("N"));

    public UnluckyDiskTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The outer exception says the same in each case, so the reason has to come from the inner
    /// one. The number beside a message is its HResult: 28, 30 and 5 are Unix error numbers, and
    /// 0x80070070 is the Windows code for a full disk, which needs the unchecked cast because it
    /// exceeds the range of int. The last case has no wording of its own, so the system's message
    /// is passed on.
    /// </summary>
    public static TheoryData<Exception, string> Failures() => new()
    {
        { new IOException("cannot write x", new IOException("No space left on device", 28)), "the disk is full" },
        { new IOException("cannot write x", new IOException("There is not enough space on the disk.", unchecked((int)0x80070070))), "the disk is full" },
        { new IOException("cannot write x", new IOException("Read-only file system", 30)), "the disk is read-only" },
        { new IOException("cannot write x", new UnauthorizedAccessException("Access denied")), "access to the folder is refused" },
        { new IOException("cannot write x", new IOException("Input/output error", 5)), "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Reason_SaysWhatWentWrong_InWordsForThePlayer(Exception failure, string reason) => Assert.Equal(reason, SaveStatus.Reason(failure));

    [Fact]
    public void AFailedWrite_IsKeptShownAndLoggedOnce_UntilARetryWritesIt()
    {
        var lines = new List<LogLine>();
        var status = new SaveStatus(new Logger { Sink = lines.Add });
        // Write reads this variable on each call, so clearing it later makes the very action that
        // failed before succeed on a retry.
        var full = true;
        var written = 0;
        void Write()
        {
            if (full)
            {
                throw new IOException("cannot write save", new IOException("No space left on device", 28));
            }
            written++;
        }

        // TryWrite keeps the failed action, which is how RetryFailed can run it again without
        // being given anything.
        Assert.False(status.TryWrite("/data/Saves/MainSave.save", Write));
        Assert.False(status.RetryFailed());
        Assert.False(status.RetryFailed());
        Assert.Equal("progress not saved: the disk is full", status.Problem);
        Assert.Equal("/data/Saves/MainSave.save", status.ProblemFile);
        // Three failures for the same reason make one log line, so repeated retries do not flood
        // the log.
        var notice = Assert.Single(lines);
        Assert.Equal("progress not saved: the disk is full (/data/Saves/MainSave.save)", notice.Text);

        full = false;
        // The retry runs the kept action once, clears the problem and logs a second and last line.
        Assert.True(status.RetryFailed());
        Assert.Equal(1, written);
        Assert.Null(status.Problem);
        Assert.Equal("progress saved again", lines[^1].Text);
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void ADataFolder_HoldsOneCopy_AndALockLeftByAnEndedCopyNeverBlocks()
    {
        var folder = Path.Combine(_dir, "data");
        // The second Acquire comes from the same process and must be refused too, so the lock
        // cannot be told by process id alone.
        using (var first = DataFolderLock.Acquire(folder))
        {
            var busy = Assert.Throws<DataFolderBusyException>(() => DataFolderLock.Acquire(folder));
            Assert.Contains($"another copy of Junction is running on the data folder {folder}", busy.Message, StringComparison.Ordinal);
        }
        // The file of the ended copy is still there, its lock is not.
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
        // Succeeds although the file exists: what counts is a lock held on it, not its presence. A
        // copy that crashed therefore blocks nobody.
        using var next = DataFolderLock.Acquire(folder);
    }

    /// <summary>
    /// Each case pairs an entry, built by the switch in the test, with the words that must follow
    /// the lock file's path in the message.
    /// </summary>
    public static TheoryData<string, string> OddLockFiles() => new()
    {
        { "link to a file", "is a link (to " },
        { "link to nothing", "is a link (to " },
        { "pipe", "is a pipe, not a plain file" },
        { "folder", "is a folder, not a plain file" },
    };

    [Theory]
    [MemberData(nameof(OddLockFiles))]
    public void ALockFileThatIsNoPlainFile_IsRefusedInOneLine_AndNothingIsWrittenThroughIt(string entry, string words)
    {
        var folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        var lockPath = Path.Combine(folder, DataFolderLock.FileName);
        var target = Path.Combine(_dir, "precious.txt");
        switch (entry)
        {
            case "link to a file":
                File.WriteAllText(target, "root:x:0:0\n");
                File.CreateSymbolicLink(lockPath, target);
                break;
            case "link to nothing":
                // The target is deliberately not created. Opening a dangling link in a mode that
                // creates files would make the target, which the last assertion looks for.
                File.CreateSymbolicLink(lockPath, target);
                break;
            case "pipe":
                // Opening a pipe can block until its other end is opened, so the lock code must
                // recognise it without hanging.
                MakeFifo(lockPath);
                break;
            default:
                Directory.CreateDirectory(lockPath);
                break;
        }

        var e = Assert.Throws<IOException>(() => DataFolderLock.Acquire(folder));

        Assert.IsNotType<DataFolderBusyException>(e);
        // Matches the start of the message, as the words for a link go on with its target.
        Assert.StartsWith($"cannot lock the data folder {folder}: {lockPath} {words}", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        if (entry == "link to a file")
        {
            // The linked file must keep its content: writing a process id through the link would
            // have destroyed it.
            Assert.Equal("root:x:0:0\n", File.ReadAllText(target));
        }
        if (entry == "link to nothing")
        {
            Assert.False(File.Exists(target), "the lock created the file a dangling link points at");
        }
    }

    /// <summary>
    /// Needs a user whom file rights bind, hence the special attribute. File modes of this kind do
    /// not exist on Windows.
    /// </summary>
    [NotAsRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ALockFileWithoutRights_IsRefusedInOneLine()
    {
        var folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        var lockPath = Path.Combine(folder, DataFolderLock.FileName);
        File.WriteAllText(lockPath, "1\n");
        // Takes away every right, the owner's included, so that opening the file fails.
        File.SetUnixFileMode(lockPath, UnixFileMode.None);

        var e = Assert.Throws<IOException>(() => DataFolderLock.Acquire(folder));

        Assert.Equal($"cannot lock the data folder {folder}: {lockPath} cannot be opened: access is refused", e.Message);
    }

    [Fact]
    public void ALockFileLeftBehind_IsTakenAndHoldsThisProcessId()
    {
        var folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        var lockPath = Path.Combine(folder, DataFolderLock.FileName);
        // Longer than the line that replaces it, so an overwrite without truncation would leave
        // old text behind the new process id.
        File.WriteAllText(lockPath, "99999999 a much longer line from an old copy\n");

        // Taken and released at once; the process id stays in the file afterwards.
        using (DataFolderLock.Acquire(folder))
        {
        }

        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(lockPath));
    }

    /// <summary>
    /// Makes a named pipe with the Unix tool mkfifo. Waiting comes first because ExitCode throws
    /// while the process is still running, and the check turns a failed setup into a clear test
    /// failure.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void ADataFolderThatIsAFile_CannotBeLocked_AndTheMessageSaysWhy()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "not a folder");
        // The path exists but is a file, so the folder cannot be made. The message must give that
        // cause, not just the failure.
        var e = Assert.Throws<IOException>(() => DataFolderLock.Acquire(file));
        Assert.Equal($"cannot make the folder {file}: {file} is not a folder", e.Message);
    }

    [Fact]
    public void StartUpCleanUp_LeavesATemporaryFileThatAWriteInFlightHolds()
    {
        // Temporary names are a dot, the target's name, 32 hexadecimal digits and .tmp. The
        // clean-up is given the pattern of the target, *.save, and has to find these from it.
        var orphan = Path.Combine(_dir, ".MainSave.save.0123456789abcdef0123456789abcdef.tmp");
        var inFlight = Path.Combine(_dir, ".MainSave.save.fedcba9876543210fedcba9876543210.tmp");
        File.WriteAllText(orphan, "half");
        // FileShare.None marks the file as held. On Unix .NET does this with an advisory lock,
        // which a plain delete ignores, so the clean-up has to test for the lock itself.
        using (var writing = new FileStream(inFlight, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            // The count covers removed files: the orphan goes, the held one stays.
            Assert.Equal(1, FileStore.RemoveTemporaryFiles(_dir, "*.save"));
            Assert.True(File.Exists(inFlight));
        }
        Assert.False(File.Exists(orphan));
    }

    [Fact]
    public void ALoopOfLinks_IsRefusedLikeALinkToNothing()
    {
        var a = Path.Combine(_dir, "a.json");
        var b = Path.Combine(_dir, "b.json");
        File.CreateSymbolicLink(a, b);
        // With a pointing to b and b back to a, following the links never reaches a file.
        File.CreateSymbolicLink(b, a);
        var e = Assert.Throws<InvalidDataException>(() => FileStore.ReadRegularText(a, 1024));
        Assert.Contains("a link that leads nowhere", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadRegularText_SkipsAByteOrderMark()
    {
        var path = Path.Combine(_dir, "bom.json");
        // The first three bytes are the UTF-8 byte order mark. Left in the text, it would stand
        // before the brace and the result would be three characters instead of two.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", FileStore.ReadRegularText(path, 1024));
    }

    public static TheoryData<string, string, byte[]> DamagedTables()
    {
        var data = new TheoryData<string, string, byte[]>();
        // Three kinds of damage: escapes of half a surrogate pair, which are plain ASCII yet form
        // no valid string; bytes that are not UTF-8; and nesting of 5,000 levels or 100,000
        // brackets never closed, which must not exhaust the stack.
        byte[][] damage =
        [
            "{\"\\ud800\":1}"u8.ToArray(), // a key of one lone surrogate escape: 13 bytes
            "{\"Level01\":5,\"\\udc00x\":1}"u8.ToArray(),
            [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'], // no UTF-8
            [(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}'], // a sequence cut short
            System.Text.Encoding.ASCII.GetBytes("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}"), // deep nesting
            System.Text.Encoding.ASCII.GetBytes(new string('[', 100_000)),
        ];
        // Six kinds of damage for each of three file names make 18 cases.
        foreach (var file in (string[])["preferences.json", "best-scores.json", "best-stars.json"])
        {
            foreach (var bytes in damage)
            {
                // The first 12 bytes in hexadecimal give each case a short readable name, even
                // where the content runs to 100,000 bytes.
                data.Add(file, Convert.ToHexString(bytes.AsSpan(0, Math.Min(12, bytes.Length))), bytes);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void ATableOfAnyDamagedJson_IsSetAsideWhole_AndTheStoreStartsEmptyAndWritable(string file, string start, byte[] bytes)
    {
        _ = start; // names the case
        var path = Path.Combine(_dir, file);
        File.WriteAllBytes(path, bytes);
        var lines = new List<LogLine>();
        using var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = _dir });
        runtime.Log.Sink = lines.Add;

        var table = new PreferenceStore(path, "table");
        // Written to the store that has just met the damage, and read back by a new store at the
        // end, to show that the file is usable again.
        table.SetInt("Level03", 7);

        // One damaged table holds a sound Level01 entry. It is dropped with the rest, because a
        // text that cannot be parsed is set aside whole.
        Assert.False(table.HasKey("Level01"));
        // Compared byte for byte, as the set-aside file has to keep even what is not valid text.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
        var notice = Assert.Single(lines).Text;
        Assert.Contains($"table file {path} is damaged", notice, StringComparison.Ordinal);
        // Bounds the log line, so that a large damaged file is not copied into it.
        Assert.True(notice.Length < 600, "the notice echoes the damage");
        Assert.Equal(7, new PreferenceStore(path).GetInt("Level03"));
    }

    /// <summary>
    /// The second value names the entry that must be dropped; empty means that the table is good
    /// and merely starts with a byte order mark. The bad values are a string, a number beyond int's
    /// limit of 2,147,483,647, a fraction, null and an object.
    /// </summary>
    public static TheoryData<string, string> TablesWithOneBadEntry() => new()
    {
        { "\uFEFF{\"Level01\": 120, \"Level02\": 90}", "" },
        { "{\"Level01\": 120, \"Level02\": \"ninety\"}", "Level02" },
        { "{\"Level01\": 120, \"Level02\": 1e12}", "Level02" },
        { "{\"Level01\": 120, \"Level02\": 1.5}", "Level02" },
        { "{\"Level01\": 120, \"Level02\": null}", "Level02" },
        { "{\"Level01\": 120, \"Level02\": {\"a\": 1}}", "Level02" },
    };

    [Theory]
    [MemberData(nameof(TablesWithOneBadEntry))]
    public void ATable_KeepsEveryGoodEntry_AndDropsABadOneAlone_KeepingTheFileAsItWas(string text, string bad)
    {
        var path = Path.Combine(_dir, "best-scores.json");
        // WriteAllText adds no byte order mark of its own, so the mark in the first case comes
        // from the text.
        File.WriteAllText(path, text);
        var lines = new List<LogLine>();
        using var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = _dir });
        runtime.Log.Sink = lines.Add;

        var table = new PreferenceStore(path, "best-score");

        Assert.Equal(120, table.GetInt("Level01"));
        // The good table must load in full, with nothing logged and no copy set aside.
        if (bad.Length == 0)
        {
            Assert.Equal(90, table.GetInt("Level02"));
            Assert.Empty(lines);
            Assert.False(File.Exists(path + ".damaged"));
            return;
        }
        Assert.False(table.HasKey(bad));
        // Although the good entry stays in use, the whole former text is kept, so the dropped
        // value can still be looked up.
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        Assert.Contains(bad, Assert.Single(lines).Text, StringComparison.Ordinal);
        // Opened afresh, the table must still give the good entry, so setting the old text aside
        // has not cost it.
        Assert.Equal(120, new PreferenceStore(path).GetInt("Level01"));
    }
}

/// <summary>A test of what file rights refuse; skipped as root, whom rights do not stop (CI may run so).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NotAsRootFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason. The decision is made
    /// when the attribute is constructed, from the name of the user running the tests; Windows
    /// never skips here.
    /// </summary>
    public NotAsRootFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root")
        {
            Skip = "runs as root, whom file rights do not stop: the refusal cannot be seen";
        }
    }
}
