using System.Text.Json;
using Junction.Engine;
using Junction.Engine.Storage;

/// <summary>The player's best score for each level, kept across runs in a file of its own.</summary>
/// <remarks>
/// The file is a JSON object from level name to score, written atomically after every new best. Old saves
/// know nothing of it: a missing file is an empty table. A file that cannot be read is kept beside as
/// <c>FILE.damaged</c> (or <c>.damaged.N</c>), an error is logged, and the table starts empty. Main thread only.
/// </remarks>
public sealed class BestScores
{
    /// <summary>File name of the table inside the data folder.</summary>
    public const string FileName = "best-scores.json";

    private readonly Dictionary<string, int> _best = new(StringComparer.Ordinal);

    /// <summary>Opens the table kept in <paramref name="filePath"/>, reading it when it exists.</summary>
    public BestScores(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Read();
    }

    /// <summary>The file behind the table.</summary>
    public string FilePath { get; }

    /// <summary>The table of <paramref name="runtime"/>, in its data folder; made on first use.</summary>
    public static BestScores For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var table = runtime.TryService<BestScores>();
        if (table is null)
        {
            table = new BestScores(Path.Combine(DataFolder.Resolve(runtime.Options), FileName));
            runtime.SetService(table);
        }
        return table;
    }

    /// <summary>The best score of <paramref name="level"/>, or null when it has none yet.</summary>
    public int? Of(string level) => _best.TryGetValue(level, out var v) ? v : null;

    /// <summary>Records <paramref name="score"/> for <paramref name="level"/>; true when it is a new best (then saved).</summary>
    public bool Record(string level, int score)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (_best.TryGetValue(level, out var old) && old >= score)
        {
            return false;
        }
        _best[level] = score;
        Write();
        return true;
    }

    private void Read()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(FilePath))
                         ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in parsed)
            {
                _best[k] = v;
            }
        }
        catch (JsonException e)
        {
            var kept = FilePath + ".damaged";
            for (var n = 2; File.Exists(kept); n++)
            {
                kept = $"{FilePath}.damaged.{n}";
            }
            FileStore.Move(FilePath, kept);
            Log.Error($"best-score file {FilePath} is damaged ({e.Message}); kept as {kept}, starting empty");
        }
    }

    private void Write()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var sorted = new SortedDictionary<string, int>(_best, StringComparer.Ordinal);
        FileStore.WriteAtomically(FilePath, JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true }));
    }
}
