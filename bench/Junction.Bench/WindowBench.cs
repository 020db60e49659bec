namespace Junction.Bench;

/// <summary>The windowed frame of the heaviest level against a bare loop; not available in this build.</summary>
public static class WindowBench
{
    /// <summary>Says the benchmark is missing and fails.</summary>
    public static int Run(int frames)
    {
        _ = frames;
        Console.Error.WriteLine("The window benchmark is not part of this build.");
        return 1;
    }
}
