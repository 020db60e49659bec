using System.Globalization;
using Base;
using Junction.Engine;
using Junction.Game.Levels;
using Junction.Game.Replay;
using Junction.Session;
using Junction.Session.Checking;
using Junction.Session.Generation;

namespace Junction.Desktop.Tests;

/// <summary>Levels made while the game runs: the daily level from its date alone, an endless run played headless and replayed, the game's frames beside the makers.</summary>
public sealed class MadeLevelTests : IDisposable
{
    // A Monday: the gentlest daily level, so the search is short.
    private static readonly DateOnly Monday = new(2027, 1, 4);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-made-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task TheDailyLevel_IsMadeFromTheDateAlone_TheSameLineForLine_WhateverTheThreadsAndCulture()
    {
        var order = MadeRun.DailyOrder(Monday);
        Assert.Equal(order, MadeRun.DailyOrder(new DateOnly(2027, 1, 4)));
        Assert.Equal("Daily-2027-01-04", order.Name);
        Assert.NotEqual(order.Seed, MadeRun.DailyOrder(Monday.AddDays(7)).Seed);

        // Once on the thread pool's threads, once on a single worker thread under a culture that writes 1,5 for 1.5.
        var here = LevelMaker.Propose(order).Description;
        using var one = new WorkerThreads(1, "test");
        var there = await one.Run(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            return LevelMaker.Propose(order).Description;
        });

        Assert.Equal(here.Split('\n'), there.Split('\n'));
        Assert.Contains("\"name\": \"Daily-2027-01-04\"", here, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEndlessRun_OfFiveMadeLevels_IsWonHeadless_EachHarder_KeptAsABest_AndItsRecordingReplaysToTheSameLines()
    {
        var record = Path.Combine(_dir, "run.txt");
        Directory.CreateDirectory(_dir);
        var options = new DesktopOptions { DataDir = Path.Combine(_dir, "play"), Headless = true, Autoplay = true, Endless = true, RecordPath = record };
        List<string> won;
        List<double> difficulties;
        using (var runtime = Program.CreateRuntime(options))
        {
            var autoplay = AutoplayHost.Create(runtime, true)!;
            MadeRun made = null!;
            runtime.Invoke(() => made = B_LC_LevelManager.instance!.Made!);
            var clock = new ManualClock();
            // Bounded by frames of play; frames spent waiting for a level only yield to the makers.
            for (var played = 0; autoplay.Won.Count < 5 && played < 5 * 3000; played++)
            {
                Assert.Null(autoplay.Problem);
                Assert.Null(made.Problem);
                var before = clock.Now;
                autoplay.BeforeFrame();
                clock.Advance(HeadlessHost.FrameSeconds);
                runtime.Step(clock.Now - before);
                if (made.Waiting)
                {
                    played--;
                    Thread.Sleep(1);
                }
            }
            won = [.. autoplay.Won];
            difficulties = [.. won.Select(n => made.LevelOf(n)!.Difficulty)];
            Assert.Equal(5, RunBests.For(runtime).BestLength);
            runtime.TryService<PressHost>()!.Dispose();
        }

        Assert.Equal(5, won.Count);
        Assert.All(won, n => Assert.Matches("^Endless-[0-9a-f]{8}-[1-5]$", n));
        for (var k = 1; k < difficulties.Count; k++)
        {
            Assert.True(difficulties[k] > difficulties[k - 1], $"level {k + 1} ({difficulties[k]:0.00}) is not harder than level {k} ({difficulties[k - 1]:0.00})");
        }
        Assert.Equal(5, File.ReadAllLines(record).Count(l => l.StartsWith(MadeLines.Prefix, StringComparison.Ordinal)));

        // The recording names its levels: another data folder, no level made, the same outcome lines.
        using var replay = AppProcess.Start(["--headless", "--replay", record, "--data-dir", Path.Combine(_dir, "replay")]);
        Assert.Equal(0, replay.WaitForExit(TimeSpan.FromMinutes(5)));
        Assert.Equal(won.Select(n => $"level {n} won"), replay.StandardOutput.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).Select(l => l.Trim()));
    }

    [Fact]
    public void APlayedLevel_KeepsEveryFrame_WithTheMakersAtWorkBesideIt_AndTheGameThreadNeverWaitsOnThem()
    {
        var solution = Autoplay.LoadSolutions(Path.Combine(LevelChecker.ContentRoot(), "Resources", "Levels", "solutions.json"))["Level01"];
        int[] actions = [LevelFrames.FrameOf(solution.Start), .. solution.Taps.Select(LevelFrames.FrameOf)];
        using var sandbox = LevelSandbox.Create("Level01");

        List<string> Play(LevelMaker? maker, LevelOrder order, List<bool> busy)
        {
            var frames = new List<string>();
            var outcome = LevelRun.Play(sandbox, actions, fullSchedule: true, horizonFrames: 240, onFrame: (session, frame) =>
            {
                if (maker is not null)
                {
                    // Asked every frame, as the game asks: it answers at once, made or not.
                    busy.Add(maker.Take(order) is null);
                }
                var cars = new List<Car>();
                session.Level?.GetComponentsInChildren(cars, includeInactive: true);
                var sum = cars.Aggregate(System.Numerics.Vector3.Zero, (s, c) => s + c.Transform.Position);
                frames.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} {session.Runtime.FrameCount} {session.Runtime.GameTime:R} {sum.X:R} {sum.Z:R} {session.State}"));
            });
            Assert.True(outcome.Won);
            return frames;
        }

        var alone = Play(null, default, []);
        using var maker = new LevelMaker();
        var order = new LevelOrder("Beside-1", 11, 6, 4, 9);
        maker.Order(order);
        var busy = new List<bool>();
        var beside = Play(maker, order, busy);

        Assert.Equal(alone, beside);
        Assert.True(busy[0], "the first frame found the level made already: nothing was made beside the play");
        Assert.True(busy.Count(b => b) > 60, "the level was made before a second of play");
    }

    [Fact]
    public void AHint_OnAMadeLevel_PlaysItsProvenSchedule_AndRestartsTheSameLevel_NotANewRun()
    {
        const string Level = "{ \"name\": \"Endless-0000002a-1\", \"theme\": \"snow\", \"seed\": 3, \"lanes\": [ "
            + "{ \"color\": \"red\", \"axis\": \"x\", \"dir\": 1, \"offset\": 0 }, { \"color\": \"blue\", \"axis\": \"z\", \"dir\": 1, \"offset\": 1 }, "
            + "{ \"color\": \"green\", \"axis\": \"z\", \"dir\": -1, \"offset\": -1 } ] }";
        var made = new MadeLevel("Endless-0000002a-1", Level, LevelDescriptionReader.Read("{ \"main\": [" + Level + "] }", "test")[0], new LevelSolution(0.5, [1.5, 3.0]), 2);
        using var runtime = Program.CreateRuntime(new DesktopOptions { DataDir = Path.Combine(_dir, "hint"), Headless = true });
        MadeRun run = null!;
        runtime.Invoke(() =>
        {
            run = B_LC_LevelManager.instance!.Made!;
            run.UseRecorded([made]);
            Assert.True(B_LC_LevelManager.instance.StartAt(made.Name));
        });
        var clock = new ManualClock();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                clock.Advance(HeadlessHost.FrameSeconds);
                runtime.Step(HeadlessHost.FrameSeconds);
            }
        }

        Frames(5);
        var hints = AutoplayHost.Create(runtime, false)!;
        SceneObject? before = null;
        runtime.Invoke(() =>
        {
            before = B_LC_LevelManager.instance!.CurrentLevel;
            // The card as a crash earlier in the session left it: a restart during play is still no TRY AGAIN.
            Base.UI.GUIManager.GameOver!.EnableOverUI(false);
            hints.Hint();
        });

        Assert.Null(hints.Problem);
        Assert.Equal(AutoplayMode.Hint, hints.Mode);
        Assert.Equal(MadeMode.Endless, run.Mode);
        Assert.Equal(made.Name, run.Current?.Name);
        runtime.Invoke(() => Assert.NotSame(before, B_LC_LevelManager.instance!.CurrentLevel));
        Assert.False(run.Waiting, "the hint's restart ordered a new run");
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_dir))
            {
                Directory.Delete(_dir, true);
            }
        }
        catch (IOException)
        {
        }
    }
}
