using Junction.Engine;
using Junction.Engine.Storage;

namespace Junction.Game.Persistence;

/// <summary>The player's best score and best stars for each level, kept across runs in files of their own.</summary>
/// <remarks>
/// Two tables from level name to number (the engine's key-to-integer store), the scores in
/// <see cref="FileName"/> and the stars in <see cref="StarsFileName"/> beside it, each written
/// atomically after every new best. Old saves know nothing of them: a missing file is an empty table. A file
/// that cannot be read is set aside as <c>FILE.damaged</c> (or <c>.damaged.N</c>), an error is logged, and
/// the table starts empty. Main thread only.
/// </remarks>
public sealed class BestScores
{
    /// <summary>File name of the table inside the data folder.</summary>
    public const string FileName = "best-scores.json";

    /// <summary>File name of the stars table, beside the scores.</summary>
    public const string StarsFileName = "best-stars.json";

    private readonly PreferenceStore _table;
    private readonly PreferenceStore _stars;

    /// <summary>Opens the scores kept in <paramref name="filePath"/> and the stars beside them, reading each that exists.</summary>
    /// <param name="filePath">The file of the scores.</param>
    /// <param name="status">Where a write that fails is kept to be tried again; without one the failure is thrown.</param>
    public BestScores(string filePath, SaveStatus? status = null)
    {
        _table = new PreferenceStore(filePath, "best-score", status);
        _stars = new PreferenceStore(Path.Combine(Path.GetDirectoryName(_table.FilePath) ?? ".", StarsFileName), "best-stars", status);
    }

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

    /// <summary>The most stars <paramref name="level"/> was won with, 0 to 3; 0 when never won.</summary>
    public int StarsOf(string level) => Math.Clamp(_stars.GetInt(level), 0, 3);

    /// <summary>Records <paramref name="stars"/> (1 to 3) for <paramref name="level"/>; true when more than before (then saved).</summary>
    public bool RecordStars(string level, int stars)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfLessThan(stars, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(stars, 3);
        if (StarsOf(level) >= stars)
        {
            return false;
        }
        _stars.SetInt(level, stars);
        return true;
    }
}
