namespace Junction.Session.Checking;

/// <summary>The JSON form of a report.</summary>
/// <remarks><c>viewMargin</c>, <c>decisionMargin</c>, <c>decisionTurn</c> and <c>signClear</c>: see <see cref="ViewCheck"/>; <c>blindTried</c>: blind strategies played; <c>blindWins</c>: those that won (empty for a level that must be read).</remarks>
public sealed record ReportJson(string Name, string File, bool IsMain, int Lanes, int AtStart, int Taps, double? NarrowestMs, double Difficulty, List<WindowJson> Windows, List<double> Schedule, string? Failure, int Runs,
    [property: System.Text.Json.Serialization.JsonPropertyName("viewMargin")] double? ViewMargin,
    [property: System.Text.Json.Serialization.JsonPropertyName("blindTried")] int BlindTried,
    [property: System.Text.Json.Serialization.JsonPropertyName("blindWins")] List<string> BlindWins,
    double? Safest = null,
    [property: System.Text.Json.Serialization.JsonPropertyName("decisionMargin")] double? DecisionMargin = null,
    [property: System.Text.Json.Serialization.JsonPropertyName("decisionTurn")] double? DecisionTurn = null,
    [property: System.Text.Json.Serialization.JsonPropertyName("signClear")] double? SignClear = null)
{
    public static ReportJson From(LevelReport r) => new(r.Name, r.File, r.IsMain, r.Lanes, r.AtStart, r.Taps, r.NarrowestMs is { } n ? Math.Round(n, 1) : null,
        Math.Round(Junction.Session.Checking.Difficulty.Of(r), 2), [.. r.Windows.Select(w => new WindowJson(w.Frame, w.From, w.To, w.Open, Math.Round(w.Milliseconds, 1)))], [.. r.Schedule], r.Failure, r.Runs,
        r.ViewMargin, r.BlindTried, [.. r.BlindWins], r.Safest, r.DecisionMargin, r.DecisionTurn, r.SignClear);

    public LevelReport ToReport() => new(Name, File, IsMain, Lanes, AtStart, Taps, [.. Windows.Select(w => new ActionWindow(w.Frame, w.From, w.To, w.Open))], Failure, Runs, Safest)
    {
        ViewMargin = ViewMargin,
        DecisionMargin = DecisionMargin,
        DecisionTurn = DecisionTurn,
        SignClear = SignClear,
        BlindTried = BlindTried,
        BlindWins = BlindWins ?? [],
    };
}

/// <summary>One window in JSON: level frames and width.</summary>
public sealed record WindowJson(int Frame, int From, int To, bool Open, double Milliseconds);
