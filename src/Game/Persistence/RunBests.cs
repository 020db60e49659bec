using System.Globalization;
using Junction.Engine;
using Junction.Engine.Storage;

/// <summary>The bests of made levels: the longest endless run, its best score, and the best score of each day's daily level.</summary>
/// <remarks>
/// A key-to-integer table in <see cref="FileName"/>, beside the best scores and like them a file of its own:
/// read only if it is a regular file under the store's size cap, a damaged one set aside as <c>.damaged</c>
/// and the table started empty. Values read are bounded (<see cref="MaxValue"/>; a negative one counts as
/// none), so a hand-edited file cannot show nonsense. Main thread only.
/// </remarks>
public sealed class RunBests
{
    /// <summary>File name of the table inside the data folder.</summary>
    public const string FileName = "best-runs.json";

    /// <summary>The largest value kept: far above any real run.</summary>
    public const int MaxValue = 100_000_000;

    private const string LengthKey = "endless-length";
    private const string ScoreKey = "endless-score";
    private readonly PreferenceStore _table;

    /// <summary>Opens the table kept in <paramref name="filePath"/>.</summary>
    /// <param name="status">Where a write that fails is kept to be tried again; without one the failure is thrown.</param>
    public RunBests(string filePath, SaveStatus? status = null) => _table = new PreferenceStore(filePath, "best-runs", status);

    /// <summary>The table of <paramref name="runtime"/>, in its data folder; made on first use.</summary>
    public static RunBests For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryService<RunBests>() is { } table)
        {
            return table;
        }
        table = new RunBests(Path.Combine(DataFolder.Resolve(runtime.Options), FileName), SaveStatus.For(runtime));
        runtime.SetService(table);
        return table;
    }

    /// <summary>The most levels won in one endless run; 0 before any.</summary>
    public int BestLength => Bounded(LengthKey);

    /// <summary>The best score of one endless run; 0 before any.</summary>
    public int BestScore => Bounded(ScoreKey);

    /// <summary>The best score of the daily level of <paramref name="date"/>; null when it was never won.</summary>
    public int? DailyBest(DateOnly date) => _table.HasKey(DailyKey(date)) && _table.GetInt(DailyKey(date)) >= 0 ? Bounded(DailyKey(date)) : null;

    /// <summary>Records a run that reached <paramref name="length"/> levels with <paramref name="score"/>; true when either is a new best (then saved).</summary>
    public bool RecordRun(int length, int score)
    {
        var better = false;
        if (length > BestLength)
        {
            _table.SetInt(LengthKey, Math.Min(length, MaxValue));
            better = true;
        }
        if (score > BestScore)
        {
            _table.SetInt(ScoreKey, Math.Min(score, MaxValue));
            better = true;
        }
        return better;
    }

    /// <summary>Records <paramref name="score"/> for the daily level of <paramref name="date"/>; true when it is a new best (then saved).</summary>
    public bool RecordDaily(DateOnly date, int score)
    {
        if (DailyBest(date) is { } old && old >= score)
        {
            return false;
        }
        _table.SetInt(DailyKey(date), Math.Clamp(score, 0, MaxValue));
        return true;
    }

    private static string DailyKey(DateOnly date) => "daily-" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private int Bounded(string key) => Math.Clamp(_table.GetInt(key), 0, MaxValue);
}
