using Junction.Game.Replay;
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
        Assert.Equal(3, report.Windows.Count);
        Assert.True(report.Windows[0].Open);
        // Period 3 s less 0.75 s on the crossing for each of the two cars: 1.5 s.
        foreach (var w in report.Windows.Skip(1))
        {
            Assert.False(w.Open);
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
        late[^1] = report.Windows[^1].To + 1;
        Assert.False(LevelRun.Play(sandbox, late, fullSchedule: true).Won);
    }

    [Theory]
    [InlineData(new[] { 30, 120, 255 }, true)] // press, then each tap inside its window
    [InlineData(new[] { 30, 31 }, false)] // blue at once meets the first red car
    public void TheSameLevelAndTapFrames_GiveTheSameOutcomeTwice_CrashFrameIncluded(int[] frames, bool wins)
    {
        using var sandbox = LevelSandbox.Create("FixtureWindow", descriptions: Fixtures);

        var first = LevelRun.Play(sandbox, frames, fullSchedule: wins, horizonFrames: 600);
        var second = LevelRun.Play(sandbox, frames, fullSchedule: wins, horizonFrames: 600);

        Assert.Equal(wins, first.Won);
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
        Assert.Equal(reason, report.Failure);
    }

    [Fact]
    public void ALevelARhythmWins_IsRefusedWithTheRhythmNamed_AndOneThatMustBeReadPasses()
    {
        var rhythm = Check("FixtureWindow");
        var reading = Check("FixtureReading");

        // 56 rhythms from 0.25 s to 3 s, four delays after each arrival of the sign, one just after each arrow,
        // from every start press a quarter second apart across a period of the traffic (3 s) and 1.5 s more,
        // and from the proven start.
        var starts = BlindPlay.StartMoments(3, LevelFrames.SecondsOf(rhythm.Windows[0].Frame)).Count;
        Assert.InRange(starts, 19, 20);
        Assert.Equal(61 * starts, rhythm.BlindTried);
        Assert.Contains(rhythm.BlindWins, w => w.StartsWith("a tap every 1.50 s from a start at ", StringComparison.Ordinal));
        Assert.StartsWith($"won without reading the traffic, by {rhythm.BlindWins[0]}", rhythm.Failure, StringComparison.Ordinal);
        Assert.True(reading.Passed, reading.Failure);
        Assert.Equal(61 * BlindPlay.StartMoments(13 / 4.9, LevelFrames.SecondsOf(reading.Windows[0].Frame)).Count, reading.BlindTried);
        Assert.Empty(reading.BlindWins);
    }

    [Fact]
    public void TheNamedRhythm_IsTheStartPressThenATapEveryPeriod_AndItsReplayWinsTheGame()
    {
        using var sandbox = LevelSandbox.Create("FixtureWindow", descriptions: Fixtures);
        var steady = BlindPlay.Strategies([0.5, 1.25], 3, BlindPlay.ArrowSeconds(sandbox, 0.5)).Single(s => s.Name == "a tap every 1.50 s from a start at 1.25 s");

        Assert.Equal([1.25, 2.75, 4.25], steady.Seconds);
        Assert.Equal("level FixtureWindow won", BlindPlay.Outcome(sandbox, steady));
        Assert.True(BlindPlay.Wins(sandbox, steady));
    }

    [Fact]
    public void EveryRhythm_IsTriedFromStartsAcrossAPeriodOfTheTraffic_AndFromTheProvenStart()
    {
        var starts = BlindPlay.StartMoments(2, 1.9);

        Assert.Equal(BlindPlay.EarliestStart, starts[0]);
        Assert.Equal(BlindPlay.EarliestStart + 2 + 1.5, starts.Where(s => s != 1.9).Max(), 6);
        Assert.Contains(1.9, starts);
        Assert.Equal(starts.Count, starts.Distinct().Count());
        var strategies = BlindPlay.Strategies(starts, 4, 1.7);
        Assert.Equal(61 * starts.Count, strategies.Count);
        Assert.Contains(strategies, s => s.Name == "a tap every 0.30 s from a start at 0.25 s" && s.Seconds.SequenceEqual([0.25, 0.55, 0.85, 1.15]));
    }

    [Theory]
    [InlineData("FixtureWindow")]
    [InlineData("FixtureReading")]
    [InlineData("FixtureMore")]
    public void TheStrategyJustAfterEachArrow_TapsInTheFirstFrameAfterEachLanesArrowShows(string level)
    {
        var report = Check(level);
        using var sandbox = LevelSandbox.Create(level, descriptions: Fixtures);
        var start = LevelFrames.SecondsOf(report.Windows[0].Frame);
        var strategy = BlindPlay.Strategies([start], report.Taps + 1, BlindPlay.ArrowSeconds(sandbox, start)).Single(s => s.Name.StartsWith("a tap just after each arrow shows", StringComparison.Ordinal));

        // Played as the checker plays it: its presses replayed at their times, the arrows watched each frame.
        using var session = sandbox.Boot();
        var flow = session.Level!.GetComponent<global::GameManager>()!;
        var lanes = flow.CarManagersList;
        using var replay = new PressReplay(session.Runtime, ReplayRun.Presses(level, strategy.Seconds), _ => { });
        session.Loop.Listen(replay);
        var shownAt = new double?[lanes.Count];
        var endedAt = double.MaxValue;
        for (var frame = 0; replay.Remaining > 0 || session.Runtime.Input.Pending > 0; frame++)
        {
            session.Frame();
            if (session.State == Base.GameStates.End && endedAt == double.MaxValue)
            {
                endedAt = session.Runtime.GameTime - flow.LoadedAt; // a crash: no arrow shows after it
            }
            for (var k = 0; k < lanes.Count; k++)
            {
                if (shownAt[k] is null && lanes[k].ArrowTransform.SceneObject.ActiveSelf)
                {
                    shownAt[k] = session.Runtime.GameTime - flow.LoadedAt;
                }
            }
            Assert.True(frame < 60 * 60, $"{level}: the strategy never finished");
        }

        Assert.True(strategy.Seconds[1] < endedAt, $"{level}: the level ended before the first tap");
        for (var k = 1; k < strategy.Seconds.Count && strategy.Seconds[k - 1] + 1.7 < endedAt; k++)
        {
            // Its own lane's arrow came up in the frame just before the tap.
            Assert.True(shownAt[k] is not null, $"{level}: lane {k}'s arrow never showed before its tap (taps {string.Join(" ", strategy.Seconds)}, arrows {string.Join(" ", shownAt)})");
            Assert.InRange(strategy.Seconds[k] - shownAt[k]!.Value, 0, (2 * LevelFrames.FrameSeconds) + 1e-6);
        }
    }

    [Fact]
    public void EveryFixtureLevel_CheckedSideBySide_GetsTheVerdictAndWindowsItGetsAlone()
    {
        var names = Junction.Game.Levels.LevelDescriptionReader.ReadFile(Fixtures).Select(d => d.Name).ToList();
        static string Verdict(LevelReport r) =>
            $"{r.Name}: {r.Failure ?? "ok"}, {r.Runs} runs, windows {string.Join(" ", r.Windows.Select(w => $"{w.Frame}[{w.From}..{w.To}]{(w.Open ? " open" : "")}"))}";

        var together = Junction.Session.Checking.LevelChecker.CheckAll(names, Fixtures).Select(Verdict).ToList();
        var alone = names.Select(n => Verdict(Junction.Session.Checking.ViewCheck.Check(n, Fixtures))).ToList();

        Assert.Equal(alone, together);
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

            var fromFile = LevelSolver.Check(file);
            var described = Check("FixtureWindow");

            Assert.Equal(file, fromFile.File);
            Assert.Equal(described.Failure, fromFile.Failure);
            Assert.Equal(described.Windows, fromFile.Windows);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AMissingLevel_IsAClearError()
    {
        var e = Assert.Throws<FileNotFoundException>(() => Check("NoSuchLevel"));
        Assert.Contains("NoSuchLevel", e.Message, StringComparison.Ordinal);
    }
}
