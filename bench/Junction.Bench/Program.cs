using BenchmarkDotNet.Running;
using Junction.Engine;

namespace Junction.Bench;

/// <summary>Runs the benchmarks; arguments go to BenchmarkDotNet (for example <c>--filter *Frame* --job short</c>).</summary>
/// <remarks>
/// <c>alloc</c> instead prints the managed bytes allocated per steady-state frame, in a few seconds;
/// <c>boot</c> times the boot to the first presented frame against a bare SDL3 window (needs a display);
/// <c>window</c> times the windowed frame of the heaviest level against a bare SDL3 + GL loop (needs a display);
/// <c>limits</c> times the windowed frame of a level at the content rules' limits, 256 cars (needs a display);
/// <c>still</c> compares the process CPU a second of still screens (paused, a card at rest) with still frames left out and drawn (needs a display);
/// <c>generating [rounds] [frames] [in-process]</c> plays the heaviest level with levels being made beside it and without, paced and unpaced (needs a display);
/// <c>making [count]</c> makes the same levels on threads of this process and in the maker's process, in turns;
/// <c>canvas</c> compares the CPU of a bar filling over a still scene and over a moving one, the canvas layer and the 3D view drawn whole against drawn only where they changed (needs a display);
/// <c>paced</c> compares the process CPU a second of both, each paced as the game paces its window (needs a display);
/// <c>stages</c> prints the mean time of each frame stage of the heaviest level, from the runtime's own stage table.
/// </remarks>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["alloc", ..])
        {
            foreach (var mover in Enum.GetValues<Mover>())
            {
                Measure(mover);
            }
            MeasureLevel();
            return;
        }
        if (args is ["boot", ..])
        {
            Environment.Exit(BootBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15));
        }
        if (args is ["stages", ..])
        {
            MeasureStages(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return;
        }
        if (args is ["paced", ..])
        {
            Environment.Exit(WindowBench.RunPaced(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10));
        }
        if (args is ["still", ..])
        {
            Environment.Exit(WindowBench.RunStill(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5));
        }
        if (args is ["canvas", ..])
        {
            Environment.Exit(WindowBench.RunCanvas(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10));
        }
        if (args is ["limits", ..])
        {
            Environment.Exit(WindowBench.RunLimits(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300));
        }
        if (args is ["generating", ..])
        {
            var ci = System.Globalization.CultureInfo.InvariantCulture;
            Environment.Exit(WindowBench.RunGenerating(args.Length > 1 ? int.Parse(args[1], ci) : 10, args.Length > 2 ? int.Parse(args[2], ci) : 200, args.Contains("in-process")));
        }
        if (args is ["making", ..])
        {
            Environment.Exit(WindowBench.RunMaking(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4));
        }
        if (args is ["window", ..])
        {
            Environment.Exit(WindowBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600));
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private const int StageWarmupFrames = 30_000;

    private static void Measure(Mover mover)
    {
        const int Frames = 1000;
        var bench = new FrameBenchmarks { Objects = 200, Movers = mover };
        bench.Setup();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            bench.Frame();
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{mover}: {bytes / (double)Frames:F1} bytes a frame over {Frames} frames ({bytes} in all)");
        bench.Cleanup();
    }

    private static void MeasureLevel()
    {
        const int Frames = 1000;
        using var level = PlayedLevel.Start();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            level.Session.Frame();
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{PlayedLevel.LevelName} ({level.Cars} cars, {level.Session.Runtime.Physics.BodyCount} physics bodies): {bytes / (double)Frames:F1} bytes a frame over {Frames} frames ({bytes} in all)");
    }

    private static void MeasureStages(int frames)
    {
        using var level = PlayedLevel.Start();
        var runtime = level.Session.Runtime;
        // The JIT recompiles hot code optimised only after a while: measured from the start, the table
        // would time first-tier code, several times slower than the steady frame the benchmarks time.
        for (var i = 0; i < StageWarmupFrames; i++)
        {
            level.Session.Frame();
        }
        var stages = Enum.GetValues<FrameStage>();
        var sums = new double[stages.Length];
        for (var i = 0; i < frames; i++)
        {
            level.Session.Frame();
            for (var s = 0; s < stages.Length; s++)
            {
                sums[s] += runtime.Times[stages[s]];
            }
        }
        var total = sums.Sum();
        Console.WriteLine($"{PlayedLevel.LevelName}, {frames} frames of 1/60 s after {StageWarmupFrames} of warm-up, mean per frame:");
        for (var s = 0; s < stages.Length; s++)
        {
            Console.WriteLine($"  {stages[s],-10} {sums[s] * 1000 / frames,9:F1} us  {sums[s] / total,6:P1}");
        }
        Console.WriteLine($"  {"Frame",-10} {total * 1000 / frames,9:F1} us");
    }
}
