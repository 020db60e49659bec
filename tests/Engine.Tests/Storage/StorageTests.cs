/*
 * Checks storage against real files: finding the data folder, replacing files whole, turning a
 * text into a save record and back, and keeping preferences. xUnit makes a new instance of the
 * class for each test case, so the constructor and Dispose give each case an empty folder of its
 * own, removed afterwards.
 */
using Junction.Engine.Storage;

namespace Junction.Engine.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-storage-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void DataFolder_PrefersTheOption()
    {
        Assert.Equal(Path.GetFullPath(_dir), DataFolder.Resolve(new GameRuntimeOptions { DataPath = _dir }));
        // Without options there must still be some folder to fall back on.
        Assert.False(string.IsNullOrEmpty(DataFolder.Resolve(null)));
    }

    [Fact]
    public void WriteAtomically_ReplacesWhole_AndAFailedWriteKeepsTheOldFile()
    {
        var path = Path.Combine(_dir, "f.bin");
        FileStore.WriteAtomically(path, [1, 2, 3]);
        // Shorter than the first write, so bytes left over from it would show.
        FileStore.WriteAtomically(path, [4]);
        Assert.Equal([4], File.ReadAllBytes(path));

        // Three bytes are written before the failure. They must not reach f.bin, and the folder
        // listing below shows that no temporary file stays behind either.
        Assert.Throws<IOException>(() => FileStore.WriteAtomically(path, s =>
        {
            s.Write([9, 9, 9]);
            throw new IOException("disk full");
        }));
        Assert.Equal([4], File.ReadAllBytes(path));
        Assert.Equal(["f.bin"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The third value is the file's content beforehand, with null for no file; the last says
    /// whether a write is expected.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?, bool> UnlessSameCases => new()
    {
        { "the same bytes: left alone", [1, 2, 3], [1, 2, 3], false },
        { "as long, other bytes", [1, 2, 3], [1, 2, 4], true },
        { "longer", [1, 2, 3], [1, 2, 3, 4], true },
        { "missing", [1, 2, 3], null, true },
    };

    [Theory]
    [MemberData(nameof(UnlessSameCases))]
    public void WriteUnlessSame_WritesOnlyWhatDiffersFromTheFile(string what, byte[] bytes, byte[]? before, bool written)
    {
        var path = Path.Combine(_dir, "f.bin");
        // A time far in the past, so that any write shows as a changed time stamp even when the
        // bytes come out equal.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        if (before is not null)
        {
            File.WriteAllBytes(path, before);
            File.SetLastWriteTimeUtc(path, old);
        }

        Assert.True(FileStore.WriteUnlessSame(path, bytes) == written, what);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // The old time must survive exactly when nothing was written. A file that was missing gets
        // a present-day time and so counts as written.
        Assert.True((File.GetLastWriteTimeUtc(path) == old) != written, what);
    }

    [Fact]
    public void WriteUnlessSame_ReplacesALinkWithTheFile_AsAWriteDoes()
    {
        var target = Path.Combine(_dir, "target.bin");
        File.WriteAllBytes(target, [1, 2, 3]);
        var link = Path.Combine(_dir, "link.bin");
        File.CreateSymbolicLink(link, target);

        // The bytes behind the link are already equal, yet the result is true: a link is replaced
        // by a plain file, not left alone for its content.
        Assert.True(FileStore.WriteUnlessSame(link, [1, 2, 3]));
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(link));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"SaveName\":\"é\\u0000\"}")]
    public void RecordStream_RoundTrips(string text) => Assert.Equal(text, SaveRecordStream.Decode(SaveRecordStream.Encode(text)));

    /// <summary>
    /// 43 ASCII letters take 43 bytes, so the record adds 24 bytes around the text.
    /// </summary>
    [Fact]
    public void RecordStream_43ByteTextMakes67Bytes() => Assert.Equal(67, SaveRecordStream.Encode(new string('a', 43)).Length);

    [Fact]
    public void RecordStream_RejectsAnythingButAText()
    {
        var good = SaveRecordStream.Encode("hello");
        var wrongRecord = (byte[])good.Clone();
        wrongRecord[17] = 99;
        var badUtf8 = SaveRecordStream.Encode("hello");
        // 0xFF occurs nowhere in valid UTF-8, so decoding has to refuse it rather than put in a
        // replacement character.
        badUtf8[23] = 0xFF;
        foreach (var bytes in new[] { [], good[..10], wrongRecord, badUtf8, "garbage"u8.ToArray() })
        {
            Assert.Throws<InvalidDataException>(() => SaveRecordStream.Decode(bytes));
        }
    }

    [Fact]
    public void PreferenceStore_PersistsAndSurvivesADamagedFile()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("PlayerLevel", 3);
        // A second store on the same path reads the value back, so SetInt has written it to disk
        // without a separate save call.
        Assert.Equal(3, new PreferenceStore(path).GetInt("PlayerLevel"));

        File.WriteAllText(path, "{not json");
        var lines = new List<LogLine>();
        // The store is given no logger, so its error arrives through the runtime current on this
        // thread. The runtime and its sink must therefore be in place before the store opens the
        // file.
        using var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = _dir });
        runtime.Log.Sink = lines.Add;
        var recovered = new PreferenceStore(path);
        Assert.False(recovered.HasKey("PlayerLevel"));
        // The damaged text is kept under a new name, while the store itself starts empty.
        Assert.Equal("{not json", File.ReadAllText(path + ".damaged"));
        Assert.Single(lines, l => l.Level == LogLevel.Error);
    }
}
