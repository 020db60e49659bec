namespace Junction.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    /// <summary>Runs the game; see the README for the options.</summary>
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("Junction: the window is not built yet.");
        return 0;
    }
}
