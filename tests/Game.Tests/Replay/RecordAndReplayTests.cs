/*
 * Covers the path from a live run to a replay file and back. The first test records presses in a
 * window level at uneven frame times, parses the written lines and replays them in new games,
 * comparing the outcome lines. The next ones check the parser's error messages and its reading and
 * formatting, and the last checks how starting at a named level affects the saved place across two
 * sessions that share a data folder.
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
        var file = new StringWriter();
        var live = new List<string>();
        // A replay with no presses to make serves purely as a listener: it reports the live run's
        // outcome in the same form as the later replays do.
        using var outcome = new PressReplay(runtime, [], live.Add);
        // The recorder is disposed at the end of this block, before the text is read.
        using (var recorder = PressRecorder.Attach(runtime, file))
        {
            // Presses stamped where they fell inside frames of a machine that draws unevenly, as the window does.
            double[] frames = [0.021, 0.055, 0.009, 0.1, 0.034];
            var presses = new Queue<(double At, bool Start)>([(0.5037, true), (2.0071, false), (2.9, false)]);
            // The five frame times add up to 0.219 s, so 600 frames cap the run at about 26 s if
            // the game never reaches its end.
            for (var i = 0; i < 600 && session.State != GameStates.End; i++)
            {
                var dt = frames[i % frames.Length];
                // A press is queued ahead of the step that covers its moment and keeps its own
                // time. Counting from 0, the press at 0.5037 falls in the frame from 0.459 to
                // 0.514 and is still recorded as 0.503700, not as a frame edge.
                while (presses.Count > 0 && presses.Peek().At <= runtime.WallTime + dt)
                {
                    var (at, start) = presses.Dequeue();
                    var point = start ? session.ScreenPointOf(Base.UI.GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).Button!) : session.FreePoint();
                    runtime.Input.Tap(point, time: at);
                }
                runtime.Step(dt);
            }
            Assert.Equal(3, recorder.Count);
        }
        var lines = file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal([ReplayFile.Header, "FixtureWindow 0.503700 start", "FixtureWindow 2.007100 tap", "FixtureWindow 2.900000 tap"], lines);
        Assert.Single(live);
        Assert.Contains(" crashed ", live[0], StringComparison.Ordinal);

        var presses2 = ReplayFile.Parse(lines, "run.replay");
        foreach (var fps in new[] { 10, 144 })
        {
            using var replayGame = new FixtureGame("FixtureWindow");
            using var replay = new PressReplay(replayGame.Session.Runtime, presses2, _ => { });
            // The limit is 100 simulated seconds at either rate: 1000 frames at 10 a second, 14400
            // at 144.
            for (var i = 0; i < 100 * fps && !replay.Done; i++)
            {
                // The replay is told the length of the coming frame before it runs, so this value
                // must match the one passed to Step.
                replay.BeforeFrame(1.0 / fps);
                replayGame.Session.Runtime.Step(1.0 / fps);
            }
            Assert.Equal(live, replay.Lines);
        }
    }

    public static TheoryData<string, string> BadLines => new()
    {
        { "Level01 0.5", "run.replay:3: expected 'LEVEL SECONDS KIND', not 'Level01 0.5'" },
        { "Level01 soon tap", "run.replay:3: SECONDS must be a number of seconds of at least 0, not 'soon'" },
        { "Level01 -1 tap", "run.replay:3: SECONDS must be a number of seconds of at least 0, not '-1'" },
        { "Level01 1e400 tap", "run.replay:3: SECONDS must be a number of seconds of at least 0, not '1e400'" },
        { "Level01 2 hold", "run.replay:3: KIND must be start, tap, next or retry, not 'hold'" },
        { "Level01 0.2 tap", "run.replay:3: 0.2 s comes before the press of line 2 (0.5 s) in the same play of Level01" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLine_IsAnErrorNamingTheFileAndLine(string line, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Parse([ReplayFile.Header, "Level01 0.5 start", line], "run.replay"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Times must not go back within one play, but a retry or next ends the play. So 0.75 may
    /// follow 3, and 0.5 on Level02 may follow 2.
    /// </summary>
    [Fact]
    public void Lines_ReadBackAsWritten_AfterBlankAndCommentLines_AndANewPlayMayStartEarlier()
    {
        var presses = ReplayFile.Parse([ReplayFile.Header, "", "# a note", "Level01 1.25 start", "Level01 3 retry", "Level01 0.75 start", "Level01 2 next", "Level02 0.5 tap"], "run.replay");

        Assert.Equal(
            ["Level01 1.250000 start", "Level01 3.000000 retry", "Level01 0.750000 start", "Level01 2.000000 next", "Level02 0.500000 tap"],
            presses.Select(ReplayFile.Format));
        Assert.Equal([4, 5, 6, 7, 8], presses.Select(p => p.Line));
    }

    [Fact]
    public void StartingAtALevelBehindTheSavedPlace_KeepsTheSavedPlace_AndOneAheadMovesIt()
    {
        // A unique folder keeps saves of parallel or earlier runs out of this test.
        var data = Path.Combine(Path.GetTempPath(), "junction-startat-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var session = GameSession.Boot(data))
            {
                SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
                SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel, 5);
                var levels = B_LC_LevelManager.instance!;
                var found = false;
                session.Runtime.Invoke(() => found = levels.StartAt("Tutorial02"));
                Assert.True(found);
                Assert.Equal("Tutorial02", session.Level!.Name);
                session.Runtime.Invoke(levels.LoadInNextLevel);
                Assert.Equal("Tutorial03", session.Level!.Name);
                // Neither the jump to a tutorial nor moving on from it has touched the saved pair.
                Assert.Equal((1, 5), Saved());
                // An unknown name returns false and leaves the saved place where the first call
                // put it. Level09 is stored as 8, since the saved level counts from zero.
                session.Runtime.Invoke(() => found = levels.StartAt("Level09") && !levels.StartAt("NoSuchLevel"));
                Assert.True(found);
                Assert.Equal((1, 8), Saved());
            }
            // A second boot on the same folder shows that the moved place was written to disk and
            // decides which level opens.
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
