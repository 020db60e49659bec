using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Junction.Game.Levels;
using Junction.Session.Generation;

namespace Junction.Bench;

/// <summary>The game frame of the heaviest level with levels being made beside it and without, paced as the game runs and unpaced.</summary>
internal static partial class WindowBench
{
    private const int SigCont = 18;
    private const int SigStop = 19;

    /// <summary>Plays the heaviest level with the level maker at work and without, in <paramref name="rounds"/> rounds, and prints the frames of both; returns the exit code.</summary>
    /// <remarks>
    /// A round is a half with the maker at work and a half without, in turns (with first in even rounds). Each
    /// half plays 1 s paced as the game paces its window, counting the frames presented half a period or more
    /// late, then <paramref name="block"/> frames unpaced. The maker runs as the game runs it: its own process,
    /// started by the game, making levels back to back; "without" stops that process (SIGSTOP) and goes on with
    /// it afterwards, so the halves can take turns. <paramref name="inProcess"/> measures the maker on worker
    /// threads of the game's process instead, as before: its threads cannot be stopped, so the rounds without
    /// come first and last and those with in between. Each ratio is the median of the rounds' own ratios where
    /// the halves take turns, else the ratio of the medians.
    /// </remarks>
    public static int RunGenerating(int rounds, int block, bool inProcess)
    {
        using var played = HeaviestLevel.Open("generating");
        if (played is null)
        {
            return 2;
        }
        var view = played.View;
        for (var i = 0; i < Warmup; i++)
        {
            view.Frame();
        }
        var pacer = new Junction.Desktop.FramePacer(view.Window.RefreshRate);
        using var process = inProcess ? null : new MakerProcess(Junction.Desktop.Program.MakerStart);
        using var threads = inProcess ? new LevelMaker() : null;
        ILevelMaker maker = (ILevelMaker?)process ?? threads!;
        var made = 0;
        var order = new LevelOrder("Bench-1", 1, 6, 4, 9);
        var making = false;
        var makingSeconds = 0.0;
        void Frame()
        {
            view.Frame();
            if (making && maker.Take(order) is not null)
            {
                made++;
                order = order with { Name = "Bench-" + (made + 1).ToString(CultureInfo.InvariantCulture), Seed = order.Seed + 1 };
                maker.Order(order);
            }
        }
        var halves = new Dictionary<bool, List<Half>> { [true] = [], [false] = [] };
        void Play(bool with)
        {
            Signal(process, with ? SigCont : SigStop);
            var clock = Stopwatch.StartNew();
            var paced = Paced(pacer, Frame);
            var gc = GC.CollectionCount(0);
            var unpaced = Measure(block, Frame);
            halves[with].Add(paced with { Unpaced = unpaced, Collections = paced.Collections + GC.CollectionCount(0) - gc });
            if (with)
            {
                makingSeconds += clock.Elapsed.TotalSeconds;
            }
        }
        if (inProcess)
        {
            for (var r = 0; r < rounds / 2; r++)
            {
                Play(false);
            }
        }
        maker.Order(order);
        making = true;
        // The process's own start (its runtime, its first compiles) counts as making.
        while (process is not null && process.ProcessId == 0)
        {
            Frame();
        }
        for (var r = 0; r < rounds; r++)
        {
            if (inProcess)
            {
                Play(true);
                continue;
            }
            Play(r % 2 == 0);
            Play(r % 2 != 0);
        }
        Signal(process, SigCont);
        if (inProcess)
        {
            making = false;
            while (threads!.Busy)
            {
                view.Frame();
            }
            for (var r = 0; r < rounds / 2; r++)
            {
                Play(false);
            }
        }
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"{PlayedLevel.LevelName}, {view.Describe()}; {Environment.ProcessorCount} cores, {WorkerThreads.HalfTheCores} worker threads {(inProcess ? "in the game's process" : "in the maker's process")}; {rounds} rounds of 1 s paced (display {pacer.PeriodNanoseconds / 1e6:F2} ms) and {block} frames unpaced, with the maker at work and without"));
        Console.WriteLine(string.Create(ci, $"levels made: {made} in {makingSeconds:F0} s of making ({made * 60 / makingSeconds:F1} a minute)"));
        foreach (var with in new[] { false, true })
        {
            var h = halves[with];
            Console.WriteLine(string.Create(ci, $"{(with ? "with:   " : "without:")} paced: late {string.Join(" ", h.Select(x => x.Late))} (of ~{h.Sum(x => x.Frames) / h.Count} each), frame wall {MedianOf(h.Select(x => x.WallMs)):F2} ms, main-thread CPU {MedianOf(h.Select(x => x.CpuMs)):F2} ms, worst interval {h.Max(x => x.WorstMs):F1} ms; unpaced: CPU {MedianOf(h.Select(x => x.Unpaced.CpuMs)):F3} ms, wall {MedianOf(h.Select(x => x.Unpaced.WallMs)):F3} ms; game-process collections {h.Sum(x => x.Collections)}"));
        }
        // The median of the rounds' own ratios where the halves take turns (a change of load falls on both halves of a
        // round alike), else the ratio of the medians.
        double Ratio(Func<Half, double> of) => inProcess
            ? MedianOf(halves[true].Select(of)) / MedianOf(halves[false].Select(of))
            : MedianOf(halves[true].Zip(halves[false], (w, o) => of(w) / of(o)));
        Console.WriteLine(string.Create(ci, $"ratio with / without: paced frame wall {Ratio(x => x.WallMs):F2}, paced CPU {Ratio(x => x.CpuMs):F2}; unpaced wall {Ratio(x => x.Unpaced.WallMs):F2}, unpaced CPU {Ratio(x => x.Unpaced.CpuMs):F2}; late frames {halves[true].Sum(x => x.Late)} with, {halves[false].Sum(x => x.Late)} without"));
        return 0;
    }

    /// <summary>Makes <paramref name="count"/> levels on worker threads of this process and the same ones in the maker's process, in turns, and prints the time each took; returns the exit code.</summary>
    public static int RunMaking(int count)
    {
        var ci = CultureInfo.InvariantCulture;
        var (inside, outside) = (0.0, 0.0);
        using var threads = new WorkerThreads(WorkerThreads.HalfTheCores, "level maker");
        using var process = new MakerProcess(Junction.Desktop.Program.MakerStart);
        for (var k = 0; k < count; k++)
        {
            var order = new LevelOrder("Bench-" + (k + 1).ToString(ci), 1 + k, 6, 4, 9);
            var clock = Stopwatch.StartNew();
            var here = threads.Run(() => LevelMaker.Make(order)).Result;
            var a = clock.Elapsed.TotalSeconds;
            clock.Restart();
            MadeLevel? there;
            while ((there = process.Take(order)) is null)
            {
                Thread.Sleep(10);
            }
            var b = clock.Elapsed.TotalSeconds;
            (inside, outside) = (inside + a, outside + b);
            Console.WriteLine(string.Create(ci, $"{order.Name}: difficulty {here.Difficulty:F1}, {a:F1} s on threads of this process, {b:F1} s in the maker's process{(here.Text == there.Text ? "" : " (A DIFFERENT LEVEL)")}"));
        }
        Console.WriteLine(string.Create(ci, $"{count} levels, {WorkerThreads.HalfTheCores} worker threads: {count * 60 / inside:F1} a minute on threads of this process, {count * 60 / outside:F1} a minute in the maker's process"));
        return 0;
    }

    /// <summary>One half of a round: paced figures a frame, the unpaced sample and the game process's collections.</summary>
    private readonly record struct Half(int Late, int Frames, double WallMs, double CpuMs, double WorstMs, int Collections, Sample Unpaced);

    // One second paced as the game paces its window: the frames presented half a display period or more after their time, the median frame (start to present) and the main thread's CPU a frame.
    private static Half Paced(Junction.Desktop.FramePacer pacer, Action frame)
    {
        var period = (double)pacer.PeriodNanoseconds;
        var gc = GC.CollectionCount(0);
        var cpu0 = CpuSeconds(ClockThreadCpuTimeId);
        var wall = Stopwatch.StartNew();
        var (late, frames, worst) = (0, 0, 0.0);
        var walls = new List<double>();
        var start = SDL.SDL3.SDL_GetTicksNS();
        var last = start;
        while (wall.Elapsed.TotalSeconds < 1)
        {
            frame();
            var presented = SDL.SDL3.SDL_GetTicksNS();
            walls.Add((presented - start) / 1e6);
            if (frames > 0)
            {
                worst = Math.Max(worst, (presented - last) / 1e6);
                if (presented - last > 1.5 * period)
                {
                    late++;
                }
            }
            last = presented;
            frames++;
            var wait = pacer.AfterPresent(start, presented);
            if (wait > 0)
            {
                SDL.SDL3.SDL_DelayNS(wait);
            }
            start = SDL.SDL3.SDL_GetTicksNS();
        }
        var cpu = (CpuSeconds(ClockThreadCpuTimeId) - cpu0) * 1000 / frames;
        return new Half(late, frames, MedianOf(walls), cpu, worst, GC.CollectionCount(0) - gc, default);
    }

    // Stops or goes on with the maker's process, by its own id only.
    private static void Signal(MakerProcess? process, int signal)
    {
        if (process?.ProcessId is > 0 and var pid)
        {
            _ = Kill(pid, signal);
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
