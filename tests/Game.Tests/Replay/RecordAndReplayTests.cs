/*
 * Covers the replay format from both ends: recorded or written presses are played through
 * PressReplay at several frame rates, and ReplayFile reads, refuses or prints replay lines and
 * files. Replays that run to their end share one loop, BeforeFrame with the length of the coming
 * step and then Step with that same length, until Done or a frame cap. Parser errors are compared
 * in full, so a change of wording in ReplayFile must be made here too. The last test follows the
 * saved level progress through two sessions on one data folder.
 */
using System.Numerics;
using Base;
using Junction.Game.Replay;
using Junction.Game.Tests.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Replay;

/// <summary>Presses recorded as a player makes them replay to the same outcome at any frame rate; a bad replay line is named.</summary>
public sealed class RecordAndReplayTests
{
    [Fact]
    public void APlayerRunAtUnevenFrames_RecordsItsPresses_AndReplaysToTheSameLines_At10And144FramesASecond()
    {
        using var game = new FixtureGame("FixtureWindow");
        var session = game.Session;
        var runtime = session.Runtime;
        var file = new MemoryStream();
        var live = new List<string>();
        // With no presses to play, this replay only listens: it passes the live run's outcome
        // lines to the list.
        using var outcome = new PressReplay(runtime, [], live.Add);
        using (var recorder = PressRecorder.Attach(runtime, file))
        {
            // Presses stamped where they fell inside frames of a machine that draws unevenly, as the window does.
            double[] frames = [0.021, 0.055, 0.009, 0.1, 0.034];
            var presses = new Queue<(double At, bool Start)>([(0.5037, true), (2.0071, false), (2.9, false)]);
            for (var i = 0; i < 600 && session.State != GameStates.End; i++)
            {
                var dt = frames[i % frames.Length];
                // Queues each press that falls before the end of the coming step, and loops
                // because one step may hold several. Counted from a wall time of 0, ten frames
                // take 0.438 s and the next ends at 0.459 s; the 0.055 s frame after it reaches
                // 0.514 s, so the press at 0.5037 s is queued just before that frame.
                while (presses.Count > 0 && presses.Peek().At <= runtime.WallTime + dt)
                {
                    var (at, start) = presses.Dequeue();
                    var point = start ? session.ScreenPointOf(Base.UI.GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).Button!) : session.FreePoint();
                    runtime.Input.Tap(point, time: at);
                }
                runtime.Step(dt);
            }
            // Counts the level line and the three presses, but not the header, which makes the
            // fifth line of the file.
            Assert.Equal(4, recorder.Count);
        }
        var lines = System.Text.Encoding.UTF8.GetString(file.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal([ReplayFile.Header, "level FixtureWindow", "FixtureWindow 0.503700 start", "FixtureWindow 2.007100 tap", "FixtureWindow 2.900000 tap"], lines);
        Assert.Single(live);
        Assert.Contains(" crashed ", live[0], StringComparison.Ordinal);

        var presses2 = ReplayFile.Parse(lines, "run.replay");
        foreach (var fps in new[] { 10, 144 })
        {
            using var replayGame = new FixtureGame("FixtureWindow");
            using var replay = new PressReplay(replayGame.Session.Runtime, presses2, _ => { });
            // Allows 100 seconds of steps: 1000 at 10 fps, 14400 at 144.
            for (var i = 0; i < 100 * fps && !replay.Done; i++)
            {
                replay.BeforeFrame(1.0 / fps);
                replayGame.Session.Runtime.Step(1.0 / fps);
            }
            // Compares whole lines, including whatever follows "crashed", so the same kind of
            // outcome alone is not enough.
            Assert.Equal(live, replay.Lines);
        }
    }

    private const string Forms = "expected 'LEVEL SECONDS KIND', 'LEVEL SECONDS pause WALL', 'LEVEL SECONDS level NAME' or 'level NAME'";
    private const string SecondsRule = "must be a number of seconds from 0 to 86400 (a day)";

    public static TheoryData<string, string> BadLines => new()
    {
        { "Level01 0.5", $"run.replay:3: {Forms}, not 'Level01 0.5'" },
        { "Level01 0.5 tap now please", $"run.replay:3: {Forms}, not 'Level01 0.5 tap now please'" },
        { "Level01 soon tap", $"run.replay:3: SECONDS {SecondsRule}, not 'soon'" },
        { "Level01 -1 tap", $"run.replay:3: SECONDS {SecondsRule}, not '-1'" },
        { "Level01 1e400 tap", $"run.replay:3: SECONDS {SecondsRule}, not '1e400'" },
        { "Level01 1e300 tap", $"run.replay:3: SECONDS {SecondsRule}, not '1e300'" },
        { "Level01 99999999999999999999 tap", $"run.replay:3: SECONDS {SecondsRule}, not '99999999999999999999'" },
        { "Level01 86400.5 tap", $"run.replay:3: SECONDS {SecondsRule}, not '86400.5'" },
        { "Level01 2 hold", "run.replay:3: KIND must be start, tap, next, retry, pause or level, not 'hold'" },
        { "Level01 2 hold\u001b[31m", "run.replay:3: KIND must be start, tap, next, retry, pause or level, not 'hold\\u001B[31m'" },
        { "Level01 0.2 tap", "run.replay:3: 0.2 s comes before line 2 (0.5 s) in the same play of Level01" },
        { "Level01 2 pause", "run.replay:3: a pause is 'LEVEL SECONDS pause WALL', not 'Level01 2 pause'" },
        { "Level01 2 pause 1e9", $"run.replay:3: WALL {SecondsRule}, not '1e9'" },
        { "Level01 2 level", "run.replay:3: a level line is 'LEVEL SECONDS level NAME', not 'Level01 2 level'" },
        { "Level01 2 tap 3", "run.replay:3: expected 'LEVEL SECONDS KIND', not 'Level01 2 tap 3'" },
        { "level Le\u0007vel02", "run.replay:3: a level name is at most 200 characters of text, not 'Le\\u0007vel02'" },
        { new string('L', 10_000_000) + " 1 tap", "run.replay:3: a level name is at most 200 characters of text, not '" + new string('L', 57) + "...'" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLine_IsAnErrorNamingTheFileAndLine(string line, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Parse([ReplayFile.Header, "Level01 0.5 start", line], "run.replay"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The first string names a case the test builds, or a device path used as it is. The limit of
    /// 16777216 bytes is 16 MiB; 17 MiB is 17825792 bytes and 2 GiB is 2147483648.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { "pipe", "it is empty, or no regular file (a pipe or a device)" },
        { "/dev/zero", "it is empty, or no regular file (a pipe or a device)" },
        { "/dev/urandom", "it is empty, or no regular file (a pipe or a device)" },
        { "link to /dev/zero", "it is empty, or no regular file (a pipe or a device)" },
        { "folder", "it is a folder, not a file" },
        { "sparse 2 GiB", "it holds 2147483648 bytes, more than the 16777216 allowed" },
        { "17 MiB", "it holds 17825792 bytes, more than the 16777216 allowed" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void AReplayThatIsNoRegularFileUnderTheCap_IsRefusedUnread_InOneLine(string entry, string why)
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-oddreplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The bell character in the name forces the error to escape the path. Device paths
            // match no case below, so nothing is created for them.
            var file = entry.StartsWith('/') ? entry : Path.Combine(dir, "run\u0007.replay");
            switch (entry)
            {
                case "pipe":
                    // Nothing ever writes to this pipe, so opening it for reading in the ordinary
                    // way would block; the refusal has to come before that. Waiting for mkfifo
                    // makes sure the pipe exists first.
                    using (var p = System.Diagnostics.Process.Start("mkfifo", [file]))
                    {
                        p.WaitForExit();
                    }
                    break;
                case "link to /dev/zero":
                    File.CreateSymbolicLink(file, "/dev/zero");
                    break;
                case "folder":
                    Directory.CreateDirectory(file);
                    break;
                case "sparse 2 GiB" or "17 MiB":
                    using (var f = File.Create(file))
                    {
                        // A valid header leaves the size as the reason for the refusal.
                        f.Write(System.Text.Encoding.ASCII.GetBytes(ReplayFile.Header + "\n"));
                        // SetLength grows the file without writing its content. The 2L matters: 2
                        // << 30 overflows an int to a negative number.
                        f.SetLength(entry == "17 MiB" ? 17 << 20 : 2L << 30);
                    }
                    break;
            }

            var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Read(file));

            Assert.Equal($"{ReplayFile.Escape(file)}: cannot read the replay: {why}", e.Message);
            Assert.DoesNotContain('\u0007', e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AHeaderAlone_IsAReplayOfNothing_ThatIsDoneAtOnce()
    {
        Assert.Empty(ReplayFile.Parse([ReplayFile.Header], "run.replay"));
        using var game = new FixtureGame("FixtureWindow");
        using var replay = new PressReplay(game.Session.Runtime, [], _ => { });
        // One call without a Step is enough to finish an empty replay.
        replay.BeforeFrame(1.0 / 60);
        Assert.True(replay.Done);
        Assert.False(replay.WaitingForLevel);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    public void PausesOfNoLength_AtTheLoad_AndOnATieWithATap_ChangeNoOutcome(int fps)
    {
        string[] plain = [ReplayFile.Header, "FixtureWindow 0.5037 start", "FixtureWindow 2.0071 tap", "FixtureWindow 4.2513 tap"];
        // Holds the same presses as plain, plus a pause of no length at the load, another tied
        // with the first tap, and one of 0.75 s between the taps. The times of the presses are
        // unchanged, so the outcome must be too.
        string[] paused = [ReplayFile.Header, "FixtureWindow 0 pause 0", "FixtureWindow 0.5037 start", "FixtureWindow 2.0071 tap", "FixtureWindow 2.0071 pause 0", "FixtureWindow 2.5 pause 0.75", "FixtureWindow 4.2513 tap"];
        List<string> Play(string[] lines)
        {
            using var game = new FixtureGame("FixtureWindow");
            var runtime = game.Session.Runtime;
            using var replay = new PressReplay(runtime, ReplayFile.Parse(lines, "run.replay"), _ => { });
            for (var i = 0; i < 30 * fps && !replay.Done; i++)
            {
                replay.BeforeFrame(1.0 / fps);
                runtime.Step(1.0 / fps);
            }
            Assert.True(replay.Done);
            // A replay that finished but left the game paused would fail here.
            Assert.False(runtime.IsPaused);
            return replay.Lines;
        }

        var reference = Play(plain);
        // Checked against the known win first, so that two runs that are wrong in the same way
        // cannot pass as equal.
        Assert.Equal(["level FixtureWindow won"], reference);
        Assert.Equal(reference, Play(paused));
    }

    [Fact]
    public void Lines_ReadBackAsWritten_AfterBlankAndCommentLines_AndANewPlayMayStartEarlier()
    {
        // Times may not fall within one play, but a retry begins a new one, so 0.75 after 3 is
        // accepted here. The next press likewise lets Level02 begin at 0.5.
        var presses = ReplayFile.Parse([ReplayFile.Header, "", "# a note", "Level01 1.25 start", "Level01 3 retry", "Level01 0.75 start", "Level01 2 next", "Level02 0.5 tap"], "run.replay");

        Assert.Equal(
            ["Level01 1.250000 start", "Level01 3.000000 retry", "Level01 0.750000 start", "Level01 2.000000 next", "Level02 0.500000 tap"],
            presses.Select(ReplayFile.Format));
        Assert.Equal([4, 5, 6, 7, 8], presses.Select(p => p.Line));
    }

    [Fact]
    public void StartingAtALevelBehindTheSavedPlace_KeepsTheSavedPlace_AndOneAheadMovesIt()
    {
        var data = Path.Combine(Path.GetTempPath(), "junction-startat-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var session = GameSession.Boot(data))
            {
                SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
                // The saved place starts at 5 with the tutorial played, so both tutorial levels
                // loaded below lie behind it.
                SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel, 5);
                var levels = B_LC_LevelManager.instance!;
                var found = false;
                session.Runtime.Invoke(() => found = levels.StartAt("Tutorial02"));
                Assert.True(found);
                Assert.Equal("Tutorial02", session.Level!.Name);
                session.Runtime.Invoke(levels.LoadInNextLevel);
                Assert.Equal("Tutorial03", session.Level!.Name);
                // Neither the jump back to Tutorial02 nor moving on from it to Tutorial03 may
                // touch the saved pair.
                Assert.Equal((1, 5), Saved());
                // The second call runs only if the first succeeds; an unknown name must return
                // false and leave Level09 as the saved place, which is stored as 8.
                session.Runtime.Invoke(() => found = levels.StartAt("Level09") && !levels.StartAt("NoSuchLevel"));
                Assert.True(found);
                Assert.Equal((1, 8), Saved());
            }
            // Boots from the same folder after the first session is disposed, so the level can
            // only come from what was saved there.
            using (var again = GameSession.Boot(data))
            {
                Assert.Equal("Level09", again.Level!.Name);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        static (int, int) Saved() => (SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed), SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
    }
}
