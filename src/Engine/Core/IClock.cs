namespace Junction.Engine;

/// <summary>A source of wall-clock time in seconds.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
