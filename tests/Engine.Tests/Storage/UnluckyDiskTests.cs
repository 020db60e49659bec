/*
 * Puts the storage layer through failures with real files, locks and links in a temporary folder,
 * and with made-up exceptions where a real fault is hard to cause. It covers the wording of save
 * problems, retrying a failed write, the lock on a data folder, the clean-up of temporary files,
 * and reading odd or partly bad files. Locks, streams and runtimes are held in using scopes, so
 * they are released before Dispose deletes the folder.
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
    /// The outer exception only says which write failed; the reason comes from the inner one. A
    /// full disk is recognised by either platform's error code, 28 or 0x80070070, and an inner
    /// error of no known kind falls back to its own message. The cast needs unchecked because
    /// 0x80070070 is larger than an int can hold.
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
        // Write captures this variable, not its value, so clearing it later makes the action that
        // SaveStatus kept succeed on the next retry.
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

        // The path is only a label here: the action does the writing, and this one touches no
        // file.
        Assert.False(status.TryWrite("/data/Saves/MainSave.save", Write));
        Assert.False(status.RetryFailed());
        Assert.False(status.RetryFailed());
        Assert.Equal("progress not saved: the disk is full", status.Problem);
        Assert.Equal("/data/Saves/MainSave.save", status.ProblemFile);
        // Three attempts have failed by now, but only the first was logged.
        var notice = Assert.Single(lines);
        Assert.Equal("progress not saved: the disk is full (/data/Saves/MainSave.save)", notice.Text);

        full = false;
        Assert.True(status.RetryFailed());
        // The count shows that the retry really ran the kept action again, rather than just
        // clearing the problem.
        Assert.Equal(1, written);
        Assert.Null(status.Problem);
        Assert.Equal("progress saved again", lines[^1].Text);
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void ADataFolder_HoldsOneCopy_AndALockLeftByAnEndedCopyNeverBlocks()
    {
        var folder = Path.Combine(_dir, "data");
        // The folder does not exist yet, so Acquire has to make it as well as lock it.
        using (var first = DataFolderLock.Acquire(folder))
        {
            // A second attempt is refused even from the same process, which lets one test stand in
            // for two running copies.
            var busy = Assert.Throws<DataFolderBusyException>(() => DataFolderLock.Acquire(folder));
            Assert.Contains($"another copy of Junction is running on the data folder {folder}", busy.Message, StringComparison.Ordinal);
        }
        // The file of the ended copy is still there, its lock is not.
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
        // Acquiring is the check itself: a lock file that still blocked would throw here.
        using var next = DataFolderLock.Acquire(folder);
    }

    [Fact]
    public void ADataFolderThatIsAFile_CannotBeLocked_AndTheMessageSaysWhy()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "not a folder");
        // Assert.Throws accepts this exact type only, so an exception of a derived type would fail
        // the test.
        var e = Assert.Throws<IOException>(() => DataFolderLock.Acquire(file));
        Assert.Equal($"cannot make the folder {file}: {file} is not a folder", e.Message);
    }

    [Fact]
    public void StartUpCleanUp_LeavesATemporaryFileThatAWriteInFlightHolds()
    {
        // Both names have the shape of a temporary file: a dot, the target's name, 32 hex digits
        // and .tmp. The "*.save" passed below is matched against the target's name inside it.
        var orphan = Path.Combine(_dir, ".MainSave.save.0123456789abcdef0123456789abcdef.tmp");
        var inFlight = Path.Combine(_dir, ".MainSave.save.fedcba9876543210fedcba9876543210.tmp");
        File.WriteAllText(orphan, "half");
        // FileShare.None makes this stream hold the file the way a running write does. The count
        // of 1 and the check inside the scope show that only the orphan was removed.
        using (var writing = new FileStream(inFlight, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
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
        // A link may point at something that does not exist yet, so the first can be made before
        // the second closes the loop.
        File.CreateSymbolicLink(a, b);
        File.CreateSymbolicLink(b, a);
        var e = Assert.Throws<InvalidDataException>(() => FileStore.ReadRegularText(a, 1024));
        Assert.Contains("a link that leads nowhere", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadRegularText_SkipsAByteOrderMark()
    {
        var path = Path.Combine(_dir, "bom.json");
        // The first three bytes are the UTF-8 byte order mark; only the two braces may come back.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", FileStore.ReadRegularText(path, 1024));
    }

    /// <summary>
    /// The second value names the key that must be dropped, and the first row has none. 1e12 is a
    /// whole number but beyond the int limit of 2,147,483,647, while 1.5 is in range but not whole.
    /// WriteAllText adds no byte order mark of its own, so the first row carries one as a
    /// character.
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
        File.WriteAllText(path, text);
        var lines = new List<LogLine>();
        using var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = _dir });
        runtime.Log.Sink = lines.Add;

        var table = new PreferenceStore(path, "best-score");

        Assert.Equal(120, table.GetInt("Level01"));
        // A row without a bad key must load in full, with no log line and no .damaged copy.
        if (bad.Length == 0)
        {
            Assert.Equal(90, table.GetInt("Level02"));
            Assert.Empty(lines);
            Assert.False(File.Exists(path + ".damaged"));
            return;
        }
        Assert.False(table.HasKey(bad));
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        // The log is checked before the file is opened again below, so it covers the first load
        // alone.
        Assert.Contains(bad, Assert.Single(lines).Text, StringComparison.Ordinal);
        Assert.Equal(120, new PreferenceStore(path).GetInt("Level01"));
    }
}
