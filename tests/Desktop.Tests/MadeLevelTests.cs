/*
 * Checks that levels can be made while the game runs, both by a maker inside this process and by
 * one in a process of its own. Most tests follow one path: give a maker an order, then poll Take,
 * which gives null until the level is made and throws once the order has failed. Started and Made
 * wrap that polling with time limits. The failure tests start shell scripts as the maker's
 * process, so that each bad answer can be produced at will. The last tests step whole runtimes
 * frame by frame with a manual clock, or play a shipped level beside a working maker. Tests that
 * write files do so under one temporary folder, which Dispose removes.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh Guid gives each
    /// case its own folder and no save or recording carries over. The field only names the folder;
    /// it does not create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-made-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task TheDailyLevel_IsMadeFromTheDateAlone_TheSameLineForLine_WhateverTheThreadsAndCulture()
    {
        // The order must follow from the date and nothing else: equal dates give equal orders,
        // while the Monday a week later, though the same weekday, gets another seed.
        var order = MadeRun.DailyOrder(Monday);
        Assert.Equal(order, MadeRun.DailyOrder(new DateOnly(2027, 1, 4)));
        Assert.Equal("Daily-2027-01-04", order.Name);
        Assert.NotEqual(order.Seed, MadeRun.DailyOrder(Monday.AddDays(7)).Seed);

        // Once on the thread pool's threads, once on a single worker thread under a culture that writes 1,5 for 1.5,
        // once in the maker's process as the game makes it, its answer read back from its line.
        using var process = new MakerProcess(Program.MakerStart);
        // Ordered before the two searches below, so that the process can work while they run; its
        // answer is only collected at the end.
        process.Order(order);
        var proposal = LevelMaker.Propose(order);
        var here = proposal.Description;
        using var one = new WorkerThreads(1, "test");
        var there = await one.Run(() =>
        {
            // Set inside the work itself, so it governs the worker's thread while the test's own
            // thread keeps its culture. A number formatted or parsed without the invariant culture
            // would then show up as a differing line.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            return LevelMaker.Propose(order).Description;
        });
        var made = Made(process, order);

        // Compared as lists of lines, so that a failure points at the first line that differs.
        Assert.Equal(here.Split('\n'), there.Split('\n'));
        Assert.Contains("\"name\": \"Daily-2027-01-04\"", here, StringComparison.Ordinal);
        var expected = LevelMaker.Of(order.Name, proposal);
        // Exact equality of the difficulty, with no tolerance, means a number must survive being
        // written to the process's line and read back. Lanes and taps get asserts of their own
        // because xUnit compares collections element by element, which a tuple's equality does not
        // do.
        Assert.Equal((expected.Text, expected.Difficulty), (made.Text, made.Difficulty));
        Assert.Equal(expected.Description.Lanes, made.Description.Lanes);
        Assert.Equal((expected.Solution.Start, expected.Solution.Safest), (made.Solution.Start, made.Solution.Safest));
        Assert.Equal(expected.Solution.Taps, made.Solution.Taps);
    }

    /// <summary>
    /// Kills the first process while its order is open, then follows what is left behind: the old
    /// order stays failed, a new order brings a new process id, and Dispose ends that second
    /// process too.
    /// </summary>
    [Fact]
    public void TheMakersProcess_Stopped_FailsTheOrderUnderWay_WithTheReason_TheNextOrderStartsAnother_AndItEndsWithTheGame()
    {
        var maker = new MakerProcess(Program.MakerStart);
        var first = new LevelOrder("Stopped-1", 5, 6, 4, 9);
        maker.Order(first);
        var pid = Started(maker);
        using (var child = System.Diagnostics.Process.GetProcessById(pid))
        {
            child.Kill();
        }
        // An exception from Take passes straight out of SpinUntil, which is what Assert.Throws
        // waits for. A finished level or a timeout returns normally instead, and so fails the
        // test.
        var e = Assert.Throws<InvalidOperationException>(() => SpinWait.SpinUntil(() => maker.Take(first) is not null, TimeSpan.FromMinutes(3)));
        Assert.Contains("the level maker stopped", e.Message, StringComparison.Ordinal);
        // Asked again, the failed order keeps its reason; a new order gets a new process.
        Assert.Throws<InvalidOperationException>(() => maker.Take(first));
        var second = new LevelOrder("Stopped-2", 6, 6, 4, 9);
        maker.Order(second);
        var next = Started(maker);
        Assert.NotEqual(pid, next);
        // Opened while the process still runs: GetProcessById throws for an id that has already
        // ended, so it could not be looked up after Dispose.
        using var again = System.Diagnostics.Process.GetProcessById(next);

        // The game closing its maker closes the process's input: it ends by itself, or is stopped a moment
        // later when it gets no core to end on (on a busy machine it may still be starting).
        maker.Dispose();

        Assert.True(again.WaitForExit(TimeSpan.FromMinutes(1)), "the maker's process went on after the game closed it");
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => maker.Take(second)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each script is paired with a piece of the expected reason. The scripts that read the order
    /// first answer it with text that is not JSON, with id 99 though no such order was given, or
    /// with 300,000 letters and no line end. The sleep after those answers keeps the process alive,
    /// so ending it is left to the maker. The last two exit by themselves, one with an error text
    /// that must reach the message, one without even reading the order.
    /// </summary>
    public static TheoryData<string, string> BrokenMakers => new()
    {
        { "read order; echo 'not json'; sleep 60", "could not be read" },
        { "read order; echo '{\"id\": 99, \"failure\": \"x\"}'; sleep 60", "not under way" },
        { "read order; head -c 300000 /dev/zero | tr '\\0' a; sleep 60", "longer than" },
        { "read order; echo 'out of memory' >&2; exit 3", "exit code 3): out of memory" },
        { "exit 0", "stopped" },
    };

    [Theory]
    [MemberData(nameof(BrokenMakers))]
    public void ABrokenMakersProcess_FailsTheOrder_WithTheReason_AndIsNotLeftRunning(string script, string reason)
    {
        // The scripts need a Unix shell and its tools; on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var maker = new MakerProcess(() =>
        {
            var info = new System.Diagnostics.ProcessStartInfo("/bin/sh");
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(script);
            return info;
        });
        var order = new LevelOrder("Broken-1", 1, 6, 4, 9);
        maker.Order(order);

        var e = Assert.Throws<InvalidOperationException>(() => SpinWait.SpinUntil(() => maker.Take(order) is not null, TimeSpan.FromMinutes(1)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // ProcessId goes back to 0 when the maker has no process any more. That may come a little
        // after the order fails, hence the second wait.
        Assert.True(SpinWait.SpinUntil(() => maker.ProcessId == 0, TimeSpan.FromMinutes(1)), "the broken process was left running");
    }

    /// <summary>
    /// The flag says whether the path is the game's own executable. Junction.Bench is the telling
    /// case: cutting off what follows the last dot would leave "Junction", the same as for
    /// Junction.exe, yet it must not be started as the game.
    /// </summary>
    public static TheoryData<string, bool> Executables => new()
    {
        { "/opt/junction/Junction", true },
        { Path.Combine("games", "Junction.exe"), true },
        { "/work/bench/bin/Junction.Bench", false }, // another program of ours, named like the game
        { "/usr/share/dotnet/dotnet", false },
    };

    [Theory]
    [MemberData(nameof(Executables))]
    public void TheMakersProcess_IsTheGameItself_StartedAsItsOwnExecutable_OrItsAssemblyThroughTheHost(string self, bool itself)
    {
        var info = Program.MakerStart(self);

        // The mode is the last argument in both forms. The game's executable gets it alone; any
        // other program cannot act as the maker, so there the assembly's path comes first and the
        // mode second.
        Assert.Equal(Program.MakerMode, info.ArgumentList[^1]);
        if (itself)
        {
            Assert.Equal(self, info.FileName);
            Assert.Single(info.ArgumentList);
        }
        else
        {
            Assert.Equal(typeof(Program).Assembly.Location, info.ArgumentList[0]);
        }
    }

    [Fact]
    public void AMakersProcessThatIgnoresItsClosedInput_IsStopped()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var maker = new MakerProcess(() =>
        {
            var info = new System.Diagnostics.ProcessStartInfo("/bin/sh");
            info.ArgumentList.Add("-c");
            // The shell takes the order, ignores TERM and HUP, and then loops without reading
            // again, so neither the end of its input nor those signals can finish it.
            info.ArgumentList.Add("trap '' TERM HUP; read order; while :; do sleep 1; done");
            return info;
        });
        var order = new LevelOrder("Deaf-1", 1, 6, 4, 9);
        maker.Order(order);
        using var child = System.Diagnostics.Process.GetProcessById(Started(maker));

        maker.Dispose();

        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(1)), "a maker's process that ignores its closed input was left running");
    }

    [Fact]
    public void AnOrderTheMakerFindsNoLevelFor_FailsWithItsReason_AndTheProcessGoesOn()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var maker = new MakerProcess(() =>
        {
            var info = new System.Diagnostics.ProcessStartInfo("/bin/sh");
            info.ArgumentList.Add("-c");
            // The id 1 matches the first order a maker gives, so this is a proper answer, unlike
            // the broken ones. The second read keeps the process waiting for another order until
            // the maker closes its input.
            info.ArgumentList.Add("read order; echo '{\"id\": 1, \"failure\": \"no level of difficulty 6.0 found\"}'; read more");
            return info;
        });
        var order = new LevelOrder("Failed-1", 1, 6, 4, 9);
        maker.Order(order);

        var e = Assert.Throws<InvalidOperationException>(() => SpinWait.SpinUntil(() => maker.Take(order) is not null, TimeSpan.FromMinutes(1)));
        Assert.Equal("no level of difficulty 6.0 found", e.Message);
        // A search that finds nothing fails only its order; the process stays up for the next one.
        Assert.NotEqual(0, maker.ProcessId);
    }

    // Waits for the maker's process to start (it starts on a thread of its own) and gives its id.
    private static int Started(MakerProcess maker)
    {
        // A ProcessId of 0 means that no process is running yet.
        Assert.True(SpinWait.SpinUntil(() => maker.ProcessId != 0, TimeSpan.FromMinutes(1)), "the maker's process never started");
        return maker.ProcessId;
    }

    // Waits for the level of an order: made, or its failure thrown.
    private static MadeLevel Made(ILevelMaker maker, LevelOrder order)
    {
        MadeLevel? made = null;
        // The condition stores what Take gives, so the level that ends the wait is the one
        // returned, without asking a second time.
        Assert.True(SpinWait.SpinUntil(() => (made = maker.Take(order)) is not null, TimeSpan.FromMinutes(10)), "no level made");
        return made!;
    }

    [Fact]
    public void AnEndlessRun_OfFiveMadeLevels_IsWonHeadless_EachHarder_KeptAsABest_AndItsRecordingReplaysToTheSameLines()
    {
        var record = Path.Combine(_dir, "run.txt");
        Directory.CreateDirectory(_dir);
        var options = new DesktopOptions { DataDir = Path.Combine(_dir, "play"), Headless = true, Autoplay = true, Endless = true, RecordPath = record };
        List<string> won;
        List<double> difficulties;
        // The runtime is closed at the end of this block, before the recording is read and
        // replayed; whatever needs the live run, such as the difficulties, is collected inside it.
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
                    // Cancels the loop's own increment, so a frame spent waiting does not use up
                    // the 15,000 frames allowed for five levels.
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
            // Each level must be strictly harder than the one before. The message counts from 1: k
            // = 1 compares level 2 with level 1.
            Assert.True(difficulties[k] > difficulties[k - 1], $"level {k + 1} ({difficulties[k]:0.00}) is not harder than level {k} ({difficulties[k - 1]:0.00})");
        }
        Assert.Equal(5, File.ReadAllLines(record).Count(l => l.StartsWith(MadeLines.Prefix, StringComparison.Ordinal)));

        // The recording names its levels: another data folder, no level made, the same outcome lines.
        using var replay = AppProcess.Start(["--headless", "--replay", record, "--data-dir", Path.Combine(_dir, "replay")]);
        Assert.Equal(0, replay.WaitForExit(TimeSpan.FromMinutes(5)));
        // The trim removes the carriage return that splitting on the line feed leaves behind on
        // Windows.
        Assert.Equal(won.Select(n => $"level {n} won"), replay.StandardOutput.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal)).Select(l => l.Trim()));
    }

    /// <summary>
    /// Plays Level01 by its stored solution twice, first alone and then with a maker at work, and
    /// compares the two runs frame by frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayedLevel_KeepsEveryFrame_WithTheMakersAtWorkBesideIt_AndTheGameThreadNeverWaitsOnThem(bool ownProcess)
    {
        var solution = Autoplay.LoadSolutions(Path.Combine(LevelChecker.ContentRoot(), "Resources", "Levels", "solutions.json"))["Level01"];
        int[] actions = [LevelFrames.FrameOf(solution.Start), .. solution.Taps.Select(LevelFrames.FrameOf)];
        using var sandbox = LevelSandbox.Create("Level01");

        List<string> Play(ILevelMaker? maker, LevelOrder order, List<bool> busy)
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
                // Positions and time are written in round-trip form, so two equal lines mean equal
                // values and not merely equal roundings; even a tiny drift in the simulation
                // shows.
                frames.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} {session.Runtime.FrameCount} {session.Runtime.GameTime:R} {sum.X:R} {sum.Z:R} {session.State}"));
            });
            Assert.True(outcome.Won);
            return frames;
        }

        var alone = Play(null, default, []);
        var maker = ownProcess ? (ILevelMaker)new MakerProcess(Program.MakerStart) : new LevelMaker();
        // The maker is held as ILevelMaker, so the cast is what lets either kind be disposed at
        // the end, including when an assert fails.
        using var closing = (IDisposable)maker;
        var order = new LevelOrder("Beside-1", 11, 6, 4, 9);
        maker.Order(order);
        if (maker is MakerProcess process && OperatingSystem.IsLinux())
        {
            // The play begins once the process's workers are at the search. Every thread of the process is
            // at the lowest priority, and it has as many workers as half the cores.
            var pid = Started(process);
            List<(string Name, string Nice)> threads = [];
            Assert.True(SpinWait.SpinUntil(() => (threads = ThreadsOf(pid)).Count(t => t.Name == "level maker") >= WorkerThreads.HalfTheCores, TimeSpan.FromMinutes(1)), "the maker's process never started its workers");
            Assert.All(threads, t => Assert.Equal("19", t.Nice));
            // The wait above ends at this number or more; this also rules out more workers than
            // half the cores.
            Assert.Equal(WorkerThreads.HalfTheCores, threads.Count(t => t.Name == "level maker"));
        }
        var busy = new List<bool>();
        var beside = Play(maker, order, busy);

        Assert.Equal(alone, beside);
        Assert.True(busy[0], "the first frame found the level made already: nothing was made beside the play");
        Assert.True(busy.Count(b => b) > 60, "the level was made before a second of play");
    }

    // The name and nice value of each thread of a process, as the kernel has them.
    private static List<(string Name, string Nice)> ThreadsOf(int pid)
    {
        var threads = new List<(string, string)>();
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            // The command name stands in parentheses and may itself hold spaces or parentheses, so
            // the split starts after the last one. What follows begins with field 3, so index 16
            // is field 19.
            var stat = File.ReadAllText(Path.Combine(task, "stat"));
            // Field 19 of stat, counted after the command's closing parenthesis.
            threads.Add((File.ReadAllText(Path.Combine(task, "comm")).Trim(), stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]));
        }
        return threads;
    }

    [Fact]
    public void AHint_OnAMadeLevel_PlaysItsProvenSchedule_AndRestartsTheSameLevel_NotANewRun()
    {
        const string Level = "{ \"name\": \"Endless-0000002a-1\", \"theme\": \"snow\", \"seed\": 3, \"lanes\": [ "
            + "{ \"color\": \"red\", \"axis\": \"x\", \"dir\": 1, \"offset\": 0 }, { \"color\": \"blue\", \"axis\": \"z\", \"dir\": 1, \"offset\": 1 }, "
            + "{ \"color\": \"green\", \"axis\": \"z\", \"dir\": -1, \"offset\": -1 } ] }";
        // The reader expects a document with a list of levels, so the single level is wrapped in
        // "main" and taken out again as the first entry.
        var made = new MadeLevel("Endless-0000002a-1", Level, LevelDescriptionReader.Read("{ \"main\": [" + Level + "] }", "test")[0], new LevelSolution(0.5, [1.5, 3.0]), 2);
        using var runtime = Program.CreateRuntime(new DesktopOptions { DataDir = Path.Combine(_dir, "hint"), Headless = true });
        MadeRun run = null!;
        runtime.Invoke(() =>
        {
            run = B_LC_LevelManager.instance!.Made!;
            // Hands the run a finished level, so that starting it by name needs no maker.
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

        // Lets the level play a few frames, so the hint has to restart a level already under way.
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
        // The same name but another object: the level was built afresh, and not simply left
        // running.
        runtime.Invoke(() => Assert.NotSame(before, B_LC_LevelManager.instance!.CurrentLevel));
        Assert.False(run.Waiting, "the hint's restart ordered a new run");
    }

    public void Dispose()
    {
        // Runs after each test, also after those that never made the folder, hence the check. A
        // file still in use raises an IOException, which is dropped so that a leftover folder does
        // not fail a test that passed.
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
