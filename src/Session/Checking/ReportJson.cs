namespace Junction.Session.Checking;

/// <summary>The JSON form of a report.</summary>
/// <remarks><c>blindTried</c>: blind strategies played; <c>blindWins</c>: those that won (empty for a level that must be read).</remarks>
public sealed record ReportJson(string Name, string File, bool IsMain, int Lanes, int AtStart, int Taps, double? NarrowestMs, double Difficulty, List<WindowJson> Windows, List<double> Schedule, string? Failure, int Runs,
    [property: System.Text.Json.Serialization.JsonPropertyName("viewMargin")] double? ViewMargin,
    [property: System.Text.Json.Serialization.JsonPropertyName("blindTried")] int BlindTried,
    [property: System.Text.Json.Serialization.JsonPropertyName("blindWins")] List<string> BlindWins,
    double? Safest = null)
{
    public static ReportJson From(LevelReport r) => new(r.Name, r.File, r.IsMain, r.Lanes, r.AtStart, r.Taps, r.NarrowestMs is { } n ? Math.Round(n, 1) : null,
        Math.Round(Junction.Session.Checking.Difficulty.Of(r), 2), [.. r.Windows.Select(w => new WindowJson(w.Frame, w.From, w.To, w.Open, Math.Round(w.Milliseconds, 1)))], [.. r.Schedule], r.Failure, r.Runs,
        r.ViewMargin, r.BlindTried, [.. r.BlindWins], r.Safest);

    public LevelReport ToReport() => new(Name, File, IsMain, Lanes, AtStart, Taps, [.. Windows.Select(w => new ActionWindow(w.Frame, w.From, w.To, w.Open))], Failure, Runs, Safest)
    {
        ViewMargin = ViewMargin,
        BlindTried = BlindTried,
        BlindWins = BlindWins ?? [],
    };
}

/// <summary>One window in JSON: level frames and width.</summary>
public sealed record WindowJson(int Frame, int From, int To, bool Open, double Milliseconds);
