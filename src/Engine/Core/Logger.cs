namespace Junction.Engine;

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

    /// <summary>Records an exception that stopped the game, with its stack, whatever <see cref="Enabled"/> says (a <see cref="LogLevel.Fatal"/> line).</summary>
    public void Exception(Exception exception, string context) =>
        Sink(new LogLine(LogLevel.Fatal, $"{context}: {exception}"));

    private static void DefaultSink(LogLine line)
    {
        if (line.Level == LogLevel.Fatal)
        {
            return; // the host reports the failure that stopped the game, in one line
        }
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
