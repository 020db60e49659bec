namespace Junction.Session;

/// <summary>The window of one action of a schedule: the run of consecutive winning level frames around the chosen one.</summary>
/// <param name="Frame">The chosen level frame.</param>
/// <param name="From">First winning frame of the run.</param>
/// <param name="To">Last winning frame of the run.</param>
/// <param name="Open">True when the run reaches the end of the scan (a full period or more): the moment does not matter.</param>
public sealed record ActionWindow(int Frame, int From, int To, bool Open)
{
    /// <summary>Width of the run in milliseconds.</summary>
    public double Milliseconds => (To - From + 1) * 1000.0 / 60.0;
}
