namespace Junction.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,

    /// <summary>An exception that stopped the game, with its stack; the host tells the player in one line, so the default sink leaves it out.</summary>
    Fatal,
}
