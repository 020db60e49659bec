using Junction.Engine;
using Junction.Engine.Storage;

/// <summary>The player's best score for each level, kept across runs in a file of its own.</summary>
/// <remarks>
/// A table from level name to score (the engine's key-to-integer store in its own file), written
/// atomically after every new best. Old saves know nothing of it: a missing file is an empty table. A file
/// that cannot be read is set aside as <c>FILE.damaged</c> (or <c>.damaged.N</c>), an error is logged, and
/// the table starts empty. Main thread only.
/// </remarks>
public sealed class BestScores
{
    /// <summary>File name of the table inside the data folder.</summary>
    public const string FileName = "best-scores.json";

    private readonly PreferenceStore _table;

    /// <summary>Opens the table kept in <paramref name="filePath"/>, reading it when it exists.</summary>
    /// <param name="filePath">The file.</param>
    /// <param name="status">Where a write that fails is kept to be tried again; without one the failure is thrown.</param>
    public BestScores(string filePath, SaveStatus? status = null) => _table = new PreferenceStore(filePath, "best-score", status);

    /// <summary>The file behind the table.</summary>
    public string FilePath => _table.FilePath;

    /// <summary>The table of <paramref name="runtime"/>, in its data folder; made on first use.</summary>
    public static BestScores For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryService<BestScores>() is { } table)
        {
            return table;
        }
        table = new BestScores(Path.Combine(DataFolder.Resolve(runtime.Options), FileName), SaveStatus.For(runtime));
        runtime.SetService(table);
        return table;
    }

    /// <summary>The best score of <paramref name="level"/>, or null when it has none yet.</summary>
    public int? Of(string level) => _table.HasKey(level) ? _table.GetInt(level) : null;

    /// <summary>Records <paramref name="score"/> for <paramref name="level"/>; true when it is a new best (then saved).</summary>
    public bool Record(string level, int score)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (Of(level) is { } old && old >= score)
        {
            return false;
        }
        _table.SetInt(level, score);
        return true;
    }
}
