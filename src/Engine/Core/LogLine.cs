namespace Junction.Engine;

/// <summary>A line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);
