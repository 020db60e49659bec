namespace Junction.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>A line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The log of one runtime: plain and error lines behind a global on/off switch.</summary>
/// <remarks>
/// While <see cref="Enabled"/> is false the game's lines are dropped. Reports of unhandled exceptions
/// (<see cref="Exception"/>) and notices (<see cref="Notice"/>) are never dropped: a failure of the platform is always shown.
/// </remarks>
public sealed class Logger
{
    /// <summary>Whether game lines are emitted.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Where emitted lines go; defaults to standard output and standard error.</summary>
    public Action<LogLine> Sink { get; set; } = DefaultSink;

    /// <summary>Writes a plain line when enabled.</summary>
    public void Info(string text)
    {
        if (Enabled)
        {
            Sink(new LogLine(LogLevel.Info, text));
        }
    }

    /// <summary>Writes an error line when enabled.</summary>
    public void Error(string text)
    {
        if (Enabled)
        {
            Sink(new LogLine(LogLevel.Error, text));
        }
    }

    /// <summary>Writes an error line the player must see (a save set aside, progress that could not be kept), whatever <see cref="Enabled"/> says.</summary>
    public void Notice(string text) => Sink(new LogLine(LogLevel.Error, text));

    /// <summary>Reports an unhandled exception with its stack, whatever <see cref="Enabled"/> says.</summary>
    public void Exception(Exception exception, string context) =>
        Sink(new LogLine(LogLevel.Error, $"{context}: {exception}"));

    private static void DefaultSink(LogLine line)
    {
        if (line.Level == LogLevel.Error)
        {
            Console.Error.WriteLine(line.Text);
        }
        else
        {
            Console.WriteLine(line.Text);
        }
    }
}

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
