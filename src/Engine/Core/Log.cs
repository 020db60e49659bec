namespace Junction.Engine;

/// <summary>Static access to the log of the runtime on this thread (a shared fallback outside any runtime).</summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    /// <summary>The logger in effect.</summary>
    public static Logger Current => GameRuntime.Current?.Log ?? Fallback;

    /// <summary>The global switch of the logger in effect.</summary>
    public static bool Enabled
    {
        get => Current.Enabled;
        set => Current.Enabled = value;
    }

    /// <summary>Writes a plain line.</summary>
    public static void Info(string text) => Current.Info(text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Current.Error(text);

    /// <summary>Writes an error line that the log switch does not silence.</summary>
    public static void Notice(string text) => Current.Notice(text);
}
