/*
 * Plays fixture levels through the level checker and holds the reports against the game itself.
 * Several tests boot the same level in a LevelSandbox and replay the frames a report names, so a
 * window is confirmed by play as well as by arithmetic. Frames run at 60 a second, and a
 * schedule's first action is the start press, with the taps after it. The later tests compare
 * whole reports instead: levels checked together against alone, and a level file against its
 * description.
 */
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The level checker on small fixture levels, played in the real game headless.</summary>
public sealed class LevelCheckTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels.json");

    private static LevelReport Check(string level) => LevelSolver.Check(level, descriptions: Fixtures);

    [Fact]
    public void KnownWindow_IsFound_AndMeasuredWithinTwoFrames()
    {
        var report = Check("FixtureWindow");

        Assert.StartsWith("won without reading the traffic", report.Failure, StringComparison.Ordinal); // and no other fault
        Assert.Equal(3, report.Lanes);
        Assert.Equal(2, report.Taps);
        // Window 0 belongs to the start press, so two taps make three windows. The loop below
        // skips it because it is open and has no width to measure.
        Assert.Equal(3, report.Windows.Count);
        Assert.True(report.Windows[0].Open);
        // Period 3 s less 0.75 s on the crossing for each of the two cars: 1.5 s.
        foreach (var w in report.Windows.Skip(1))
        {
            Assert.False(w.Open);
            // 34 ms is two frames at 60 a second (2 × 16.7 ms, rounded up), so 1466 to 1534 ms is
            // accepted.
            Assert.InRange(w.Milliseconds, 1500 - 34, 1500 + 34);
            Assert.InRange(w.Frame, w.From, w.To);
        }
    }

    [Fact]
    public void TheFoundSchedule_WinsWhenReplayed_AndAMomentOutsideItsWindowLoses()
    {
        var report = Check("FixtureWindow");
        var frames = report.Windows.Select(w => w.Frame).ToArray();
        using var sandbox = LevelSandbox.Create("FixtureWindow", descriptions: Fixtures);

        Assert.True(LevelRun.Play(sandbox, frames, fullSchedule: true).Won);
        var late = (int[])frames.Clone();
        // To is the last frame that still wins, so To + 1 is the nearest losing moment. The
        // earlier actions keep their winning frames, which leaves this tap as the only cause of
        // the loss.
        late[^1] = report.Windows[^1].To + 1;
        Assert.False(LevelRun.Play(sandbox, late, fullSchedule: true).Won);
    }

    /// <summary>
    /// The wins flag is also passed as fullSchedule: the winning row holds the start press and both
    /// taps, the losing row stops after one tap. The horizon of 600 frames is ten seconds of play.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 120, 255 }, true)] // press, then each tap inside its window
    [InlineData(new[] { 30, 31 }, false)] // blue at once meets the first red car
    public void TheSameLevelAndTapFrames_GiveTheSameOutcomeTwice_CrashFrameIncluded(int[] frames, bool wins)
    {
        using var sandbox = LevelSandbox.Create("FixtureWindow", descriptions: Fixtures);

        var first = LevelRun.Play(sandbox, frames, fullSchedule: wins, horizonFrames: 600);
        var second = LevelRun.Play(sandbox, frames, fullSchedule: wins, horizonFrames: 600);

        Assert.Equal(wins, first.Won);
        // A crash frame is present exactly when the run is lost, so a win must leave it null.
        Assert.Equal(wins, first.CrashFrame is null);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("FixtureHeadOn", "no winning schedule")]
    [InlineData("FixtureParallel", "won by pressing start and tapping as fast as possible")]
    [InlineData("FixtureFreeTap", "tap 1 is no decision: it wins at any moment")]
    public void BadLevels_AreRefused_WithTheReason(string level, string reason)
    {
        var report = Check(level);

        Assert.False(report.Passed);
        // The whole reason is compared, not a part of it, so rewording a failure text in the
        // checker breaks these rows.
        Assert.Equal(reason, report.Failure);
    }

    [Fact]
    public void ALevelARhythmWins_IsRefusedWithTheRhythmNamed_AndOneThatMustBeReadPasses()
    {
        var rhythm = Check("FixtureWindow");
        var reading = Check("FixtureReading");

        // 56 rhythms from 0.25 s to 3 s, four delays after each arrival of the sign, one just after each arrow.
        Assert.Equal(61, rhythm.BlindTried);
        Assert.Contains("a tap every 1.50 s", rhythm.BlindWins);
        // The failure names the first entry of BlindWins, so the order in which winning strategies
        // are listed shows in the message.
        Assert.StartsWith($"won without reading the traffic, by {rhythm.BlindWins[0]}", rhythm.Failure, StringComparison.Ordinal);
        Assert.True(reading.Passed, reading.Failure);
        Assert.Equal(61, reading.BlindTried);
        Assert.Empty(reading.BlindWins);
    }

    [Fact]
    public void TheNamedRhythm_IsTheStartPressThenATapEveryPeriod_AndWinsTheGame()
    {
        var report = Check("FixtureWindow");
        using var sandbox = LevelSandbox.Create("FixtureWindow", descriptions: Fixtures);
        var start = report.Windows[0].Frame;
        var steady = BlindPlay.Strategies(start, 3, BlindPlay.ArrowFrames(sandbox, start)).Single(s => s.Name == "a tap every 1.50 s");

        // 1.50 s is 90 frames, so with three actions asked for, the taps fall 90 and 180 frames
        // after the start press.
        Assert.Equal([start, start + 90, start + 180], steady.Frames);
        Assert.True(LevelRun.Play(sandbox, steady.Frames, fullSchedule: true, horizonFrames: 180).Won);
    }

    [Theory]
    [InlineData("FixtureWindow")]
    [InlineData("FixtureReading")]
    [InlineData("FixtureMore")]
    public void TheStrategyJustAfterEachArrow_TapsInTheFirstFrameAfterEachLanesArrowShows(string level)
    {
        var report = Check(level);
        using var sandbox = LevelSandbox.Create(level, descriptions: Fixtures);
        var start = report.Windows[0].Frame;
        // Taps + 1 actions are asked for because the start press counts as one. The arrow frames
        // are worked out for this same start, since another start could move them.
        var frames = BlindPlay.Strategies(start, report.Taps + 1, BlindPlay.ArrowFrames(sandbox, start)).Single(s => s.Name == "a tap just after each arrow shows").Frames;

        using var session = sandbox.Boot();
        // The lanes are read from the game's static instance, so this has to come after Boot.
        var lanes = global::GameManager.instance!.CarManagersList;
        var shown = new bool[lanes.Count];
        var shownAt = new int[lanes.Count];
        // One index serves both lists: action 0 is the start press, and action k from 1 on is the
        // tap answered by lane k's arrow. The frames must rise strictly, because one action at
        // most is pressed per frame; a repeated frame would leave the loop waiting until the limit
        // below fails it.
        var next = 0;
        for (var frame = 1; next < frames.Count; frame++)
        {
            // The strategy's actions are pressed in the frame they name, as the checker plays them.
            if (frame == frames[next])
            {
                if (next == 0)
                {
                    session.PressStart();
                }
                else
                {
                    // Its own lane's arrow came up in the frame just before this one.
                    Assert.True(shown[next] && lanes[next].ArrowTransform.SceneObject.ActiveSelf, $"{level}: tap {next} at frame {frame} came before lane {next}'s arrow");
                    Assert.True(shownAt[next] == frame - 1, $"{level}: tap {next} at frame {frame}, lane {next}'s arrow showed at frame {shownAt[next]}");
                    session.Tap();
                }
                next++;
            }
            // The action is pressed before the frame is played and the arrows are read after it.
            // An arrow first seen after frame 200 is therefore answered by a tap pressed in frame
            // 201, which is the "frame - 1" asserted above.
            session.Frame();
            for (var k = 0; k < lanes.Count; k++)
            {
                // Only the first showing is recorded; a lane whose arrow goes off and on again
                // keeps its first frame.
                if (!shown[k] && lanes[k].ArrowTransform.SceneObject.ActiveSelf)
                {
                    shown[k] = true;
                    shownAt[k] = frame;
                }
            }
            // 3600 frames is a minute of play, which ends the loop with a message if an action's
            // frame is never reached.
            Assert.True(frame < 60 * 60, $"{level}: the strategy never finished");
        }
    }

    [Fact]
    public void EveryFixtureLevel_CheckedSideBySide_GetsTheVerdictAndWindowsItGetsAlone()
    {
        var names = Junction.Game.Levels.LevelDescriptionReader.ReadFile(Fixtures).Select(d => d.Name).ToList();
        // Flattens a report to text so that lists compare by value and a mismatch can be read. A
        // window at frame 120 that wins from 100 to 140 becomes 120[100..140]. The run count is
        // included, so checking side by side may not change even the amount of work done.
        static string Verdict(LevelReport r) =>
            $"{r.Name}: {r.Failure ?? "ok"}, {r.Runs} runs, windows {string.Join(" ", r.Windows.Select(w => $"{w.Frame}[{w.From}..{w.To}]{(w.Open ? " open" : "")}"))}";

        var together = Junction.Session.Checking.LevelChecker.CheckAll(names, Fixtures).Select(Verdict).ToList();
        var alone = names.Select(n => Verdict(Junction.Session.Checking.ViewCheck.Check(n, Fixtures))).ToList();

        // The lists are compared in order, so CheckAll has to return its reports in the order of
        // the names given, whichever check ends first.
        Assert.Equal(alone, together);
        // At least one level must pass, or the equality would cover refusals alone.
        Assert.Contains(together, v => v.Contains(": ok,", StringComparison.Ordinal));
    }

    [Fact]
    public void AHandMadeLevelFile_IsCheckedLikeTheDescriptionItWasExpandedFrom()
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-levelfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "FixtureWindow.json");
            File.WriteAllText(file, FixtureGame.HandMade());

            // No descriptions are passed here: the path itself is the level, and the report
            // carries it back in File.
            var fromFile = LevelSolver.Check(file);
            var described = Check("FixtureWindow");

            Assert.Equal(file, fromFile.File);
            Assert.Equal(described.Failure, fromFile.Failure);
            Assert.Equal(described.Windows, fromFile.Windows);
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind; the Guid in its name
            // keeps parallel runs apart.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AMissingLevel_IsAClearError()
    {
        // The message must hold the level's name, so that a mistyped one can be spotted.
        var e = Assert.Throws<FileNotFoundException>(() => Check("NoSuchLevel"));
        Assert.Contains("NoSuchLevel", e.Message, StringComparison.Ordinal);
    }
}
