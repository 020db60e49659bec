using BenchmarkDotNet.Running;

namespace Junction.Bench;

/// <summary>Runs the benchmarks; arguments go to BenchmarkDotNet (for example <c>--filter *Frame* --job short</c>).</summary>
/// <remarks><c>alloc</c> instead prints the managed bytes allocated per steady-state frame, in a second.</remarks>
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
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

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
}
