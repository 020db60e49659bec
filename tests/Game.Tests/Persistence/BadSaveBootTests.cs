/*
 * Boots the real game session over a save folder prepared with a damaged, missing, blocked or
 * half-written save, then checks the session's state, the log lines and what is left on disk. Each
 * test plants its files first and only then calls GameSession.Boot, because the boot is the step
 * that reads, sets aside and replaces them. Planted saves come from SaveMutations, and WithValue
 * edits their decoded JSON so that a single entry differs from a sound save. xUnit builds a new
 * instance per case, so the data folder and the collected log lines are not shared between cases.
 */
using System.Text;
using Base;
using Junction.Engine;
using Junction.Engine.Storage;
using Junction.Session;
using Junction.Session.Saves;

namespace Junction.Game.Tests.Persistence;

/// <summary>The real start scene booted over bad save files: always a playable game, the bad entry set aside with a notice.</summary>
public sealed class BadSaveBootTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-badsave-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogLine> _lines = [];

    private string Saves => Path.Combine(_data, "Saves");

    private string MainSave => Path.Combine(Saves, "MainSave.save");

    /// <summary>
    /// Decodes a real save to JSON text, finds the entry by its exact compact spelling, and swaps
    /// its value or, for null, cuts the entry out. The name must be present: otherwise start is -1
    /// and the next search throws. The value goes in unescaped, so it must hold no quote, backslash
    /// or closing brace.
    /// </summary>
    private static byte[] WithValue(string name, string? value)
    {
        var json = SaveRecordStream.Decode(SaveMutations.MainSave());
        var entry = $"{{\"Name\":\"{name}\",\"Value\":\"";
        var start = json.IndexOf(entry, StringComparison.Ordinal);
        var end = json.IndexOf('}', start) + 1;
        // A cut entry takes the comma after it along, so dropping the first of [a,b] leaves [b]
        // and not [,b].
        json = value is null
            ? json.Remove(start, end - start + (json[end] == ',' ? 1 : 0))
            : json.Remove(start, end - start).Insert(start, $"{entry}{value}\"}}");
        return SaveRecordStream.Encode(json);
    }

    /// <summary>
    /// Replaces the two bytes at offsets 22 and 23 with a five-byte length in groups of seven bits,
    /// lowest first: four groups of zero, then 8 shifted by 28 bits, which is 2^31, one more than
    /// an int can hold.
    /// </summary>
    private static byte[] HugeLength()
    {
        var good = SaveMutations.MainSave();
        return [.. good[..22], 0x80, 0x80, 0x80, 0x80, 0x08, .. good[24..]];
    }

    /// <summary>
    /// Pairs a label, shown when the set-aside check fails, with an action that plants the bad
    /// entry at the path it is given.
    /// </summary>
    public static TheoryData<string, Action<string>> BadEntries()
    {
        // The bytes are built with the row, but the file is written only when the test runs the
        // returned action.
        static Action<string> Bytes(byte[] b) => path => File.WriteAllBytes(path, b);
        static Action<string> Json(string json) => Bytes(SaveRecordStream.Encode(json));
        // 2147483648 is int.MaxValue + 1, and the full-width 3 is a Unicode digit outside ASCII.
        // The oversized file gets its length from SetLength, one byte over the limit, with no
        // content written. A plain read would wait on the pipe for a writer and would never reach
        // the end of /dev/zero, so a boot that opens either carelessly hangs instead of failing.
        // These rows need a Unix system.
        return new()
        {
            { "a text length of 2^31", Bytes(HugeLength()) },
            { "PlayerLevel -1", Bytes(WithValue("PlayerLevel", "-1")) },
            { "PlayerLevel abc", Bytes(WithValue("PlayerLevel", "abc")) },
            { "PlayerLevel 2147483648", Bytes(WithValue("PlayerLevel", "2147483648")) },
            { "PlayerLevel full-width 3", Bytes(WithValue("PlayerLevel", "\uFF13")) },
            { "PlayerLevel empty", Bytes(WithValue("PlayerLevel", "")) },
            { "TutorialPlayed 2", Bytes(WithValue("TutorialPlayed", "2")) },
            { "TutorialPlayed 7", Bytes(WithValue("TutorialPlayed", "7")) },
            { "GameFinished 3", Bytes(WithValue("GameFinished", "3")) },
            { "an empty list", Json("{\"SaveName\":\"MainSave\",\"SaveCluster\":[]}") },
            { "no SaveName", Json("{\"SaveCluster\":[{\"Name\":\"TutorialPlayed\",\"Value\":\"1\"}]}") },
            { "a 300 MB value", path => { using var f = File.Create(path); f.SetLength(SaveFile.MaxFileBytes + 1L); } },
            { "a pipe", path => Mkfifo(path) },
            { "a link to /dev/zero", path => File.CreateSymbolicLink(path, "/dev/zero") },
            { "a link to nothing", path => File.CreateSymbolicLink(path, path + ".nowhere") },
            { "a loop of links", path => { File.CreateSymbolicLink(path, path + ".other"); File.CreateSymbolicLink(path + ".other", path); } },
            { "a folder", path => Directory.CreateDirectory(Path.Combine(path, "inside")) },
            { "a folder named like the set-aside copy too", path => { Directory.CreateDirectory(path); Directory.CreateDirectory(path + ".damaged"); } },
        };
    }

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadMainSave_BootsToAPlayableGame_WithTheEntrySetAsideAndANotice(string why, Action<string> make)
    {
        // The folder must exist first, since the actions create their entry directly inside it.
        Directory.CreateDirectory(Saves);
        make(MainSave);

        using (var session = GameSession.Boot(_data, log: _lines.Add))
        {
            Assert.NotNull(session.Level);
            Assert.Equal(GameStates.Start, session.State);
            session.Run(1);
            session.PressStart();
            session.Frame();
            Assert.Equal(GameStates.Playing, session.State);
        }

        // Lists entries of every kind, because what was set aside may be a folder, a pipe or a
        // broken link. The trailing wildcard also accepts a longer name, as needed when the plain
        // .damaged name is already taken.
        var kept = Directory.GetFileSystemEntries(Saves, "MainSave.save.damaged*");
        Assert.True(kept.Length > 0, why);
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains(MainSave, StringComparison.Ordinal) && l.Text.Contains("damaged", StringComparison.Ordinal));
        // A sound save now stands under the original name: the rules find no problem in it, and
        // the tutorial counts as not played, as in a new game.
        var content = SaveFile.Read(MainSave);
        Assert.Null(SaveRules.Problem("MainSave", content, null));
        Assert.Equal("0", content.SaveCluster!.Single(d => d.Name == "TutorialPlayed").Value);
    }

    [Fact]
    public void SavesBeingAFile_IsSetAside_AndASoundSaveIsKeptAsItWas()
    {
        // Only the data folder is created, which leaves the name Saves free for a plain file.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Saves, "not a folder");
        using (GameSession.Boot(_data, log: _lines.Add))
        {
        }
        Assert.Equal("not a folder", File.ReadAllText(Saves + ".damaged"));
        Assert.Contains(_lines, l => l.Text.Contains(Saves + ".damaged", StringComparison.Ordinal));

        // Tutorial done, main level 5: read as it is, nothing set aside.
        File.WriteAllBytes(MainSave, SaveMutations.MainSave(1, 0, 5, 5));
        AssertBootsAsItIs("Level06");
    }

    // The next start reads the save as it is: it plays level, and nothing is set aside.
    private void AssertBootsAsItIs(string level)
    {
        // Level indexes count from zero while the names count from one, so a saved 5 plays
        // Level06.
        using (var session = GameSession.Boot(_data))
        {
            Assert.Equal(level, session.Level!.Name);
        }
        // Looks inside Saves only, so a Saves.damaged beside it from an earlier boot does not
        // count.
        Assert.Empty(Directory.GetFileSystemEntries(Saves, "*.damaged*"));
    }

    [Fact]
    public void TemporaryFilesOfInterruptedWrites_AreRemovedAtStart_OthersAreKept()
    {
        Directory.CreateDirectory(Saves);
        // A leftover carries a dot, the save's name, 32 hex digits and .tmp. The second file
        // shares just the dot and the ending, so a clean-up by extension alone would delete it and
        // fail the test.
        var temp = Path.Combine(Saves, ".MainSave.save.0123456789abcdef0123456789abcdef.tmp");
        var mine = Path.Combine(Saves, ".notes.tmp");
        File.WriteAllText(temp, "half");
        File.WriteAllText(mine, "keep");
        using (GameSession.Boot(_data))
        {
        }
        Assert.False(File.Exists(temp));
        Assert.True(File.Exists(mine));
    }

    [Fact]
    public void ALevelReached_IsOnDiskAtOnce_BeforeAnyOtherSavePoint()
    {
        Directory.CreateDirectory(Saves);
        File.WriteAllBytes(MainSave, SaveMutations.MainSave(1, 0, 5, 5));
        using var session = GameSession.Boot(_data);
        B_LC_LevelManager.instance!.LoadInNextLevel();

        // The file is read while the session is still open, so a save made on closing cannot be
        // what turned 5 into 6.
        var saved = SaveFile.Read(MainSave).SaveCluster!.Single(d => d.Name == "PlayerLevel").Value;
        Assert.Equal("6", saved);
    }

    [Theory]
    [InlineData("TutorialPlayed")]
    [InlineData("GameFinished")]
    [InlineData("PlayerLevel")]
    [InlineData("PreviewLevel")]
    public void AMainSaveMissingOneProgressValue_KeepsTheOthers_AndTheMissingOneTakesItsDefault(string missing)
    {
        Directory.CreateDirectory(Saves);
        File.WriteAllBytes(MainSave, WithValue(missing, null));

        using (GameSession.Boot(_data, log: _lines.Add))
        {
        }

        Assert.Empty(Directory.GetFileSystemEntries(Saves, "*.damaged*"));
        Assert.Contains(_lines, l => l.Text.Contains($"lacked {missing}", StringComparison.Ordinal));
        // Reads the file after the boot, so the default must have been written back and not merely
        // used in memory.
        var saved = SaveFile.Read(MainSave).SaveCluster!.ToDictionary(d => d.Name, d => d.Value);
        Assert.All(SaveRules.Progress, key => Assert.True(saved.ContainsKey(key.ToString())));
        Assert.Equal(missing == "TutorialPlayed" ? "0" : "1", saved["TutorialPlayed"]);
        // The source save holds level 3. It is checked only when neither the level nor the
        // tutorial flag was the value removed.
        if (missing != "PlayerLevel" && missing != "TutorialPlayed")
        {
            Assert.Equal("3", saved["PlayerLevel"]);
        }
    }

    [Fact]
    public void APreviewLevelAtTheTopOfTheRange_IsWrittenBackAsAnIndex_AndTheNextStartKeepsThePlayersPlace()
    {
        Directory.CreateDirectory(Saves);
        // int.MaxValue has no successor: an unchecked + 1 would wrap to a negative number, which
        // is no index. The win below must leave the value in the file as it is.
        File.WriteAllBytes(MainSave, SaveMutations.MainSave(1, 0, 5, int.MaxValue));
        using (var session = GameSession.Boot(_data))
        {
            session.PressStart();
            session.Frame();
            session.Runtime.Invoke(() => session.GameManager.ActivateEndgame(true, 0f));
        }
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SaveFile.Read(MainSave).SaveCluster!.Single(d => d.Name == "PreviewLevel").Value);

        AssertBootsAsItIs("Level06");
    }

    [Fact]
    public void ASaveThatCannotBeWritten_KeepsTheGamePlaying_SaysSoOnScreen_AndIsWrittenAtTheNextSavePoint()
    {
        Directory.CreateDirectory(Saves);
        File.WriteAllBytes(MainSave, SaveMutations.MainSave(1, 0, 5, 5));
        using var session = GameSession.Boot(_data, log: _lines.Add);
        Assert.Equal("Level06", session.Level!.Name);

        // Something that is no file now stands where the save goes: every write of it fails, as on a full disk.
        File.Delete(MainSave);
        // The folder is given content so that neither a file replacement nor a plain delete can
        // clear it away.
        Directory.CreateDirectory(Path.Combine(MainSave, "in the way"));
        session.Runtime.Invoke(() => B_LC_LevelManager.instance!.LoadInNextLevel());
        session.Frame();

        Assert.Equal("Level07", session.Level!.Name);
        Assert.Equal(GameStates.Start, session.State);
        var notice = session.GameManager.Notice!;
        Assert.StartsWith("progress not saved: ", notice.Text, StringComparison.Ordinal);
        Assert.Equal(notice.Text, SaveStatus.For(session.Runtime).Problem);
        // Exactly one line may report the failure, and it adds the path to the words shown on
        // screen.
        Assert.Single(_lines, l => l.Text.StartsWith(notice.Text, StringComparison.Ordinal) && l.Text.Contains(MainSave, StringComparison.Ordinal));
        // The failed write must not have removed what stood in its way.
        Assert.True(Directory.Exists(Path.Combine(MainSave, "in the way")));

        // Play goes on; once the way is clear the next save point writes the progress reached.
        session.Run(1);
        session.PressStart();
        session.Frame();
        Assert.Equal(GameStates.Playing, session.State);
        Directory.Delete(MainSave, recursive: true);
        session.Runtime.Invoke(() => session.GameManager.ActivateEndgame(true, 0f));
        session.Frame();

        // The notice object fetched earlier is checked again, so a successful save has to empty
        // that same notice.
        Assert.Equal("", notice.Text);
        Assert.Null(SaveStatus.For(session.Runtime).Problem);
        // The win keeps its progress at once: the saved place is the level after the one won.
        Assert.Equal("7", SaveFile.Read(MainSave).SaveCluster!.Single(d => d.Name == "PlayerLevel").Value);
        Assert.Contains(_lines, l => l.Text == "progress saved again");
        // Neither the failed writes nor the good one may leave a temporary file behind.
        Assert.Empty(Directory.GetFiles(Saves, ".*.tmp"));
    }

    /// <summary>
    /// .NET has no call that makes a named pipe, so the system's mkfifo does it. A non-zero exit
    /// code fails the case here, before the boot.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public void Dispose()
    {
        // A folder that is already gone or still in use must not turn a passed test into a failed
        // one.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
