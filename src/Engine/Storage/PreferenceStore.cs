using System.Text.Json;

namespace Junction.Engine.Storage;

/// <summary>A persistent table from text key to integer, kept as a JSON object in one file.</summary>
/// <remarks>
/// Every write is saved at once, atomically; with a <see cref="SaveStatus"/> a write that fails keeps the
/// value in memory and is tried again with the game's saves. A file that cannot be read as such a table (or is no regular
/// file, or is over <see cref="MaxFileBytes"/>) is kept beside as <c>FILE.damaged</c> (or the next free
/// <c>FILE.damaged.N</c>), a notice is logged, and the store starts empty. Main thread only.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>File name of the store inside the data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>The largest file read, far above any real table.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _kind;
    private readonly SaveStatus? _status;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it when it exists.</summary>
    /// <param name="filePath">The file.</param>
    /// <param name="kind">What the table holds, for the log line about a damaged file.</param>
    /// <param name="status">Where a write that fails is kept to be tried again; without one the failure is thrown.</param>
    public PreferenceStore(string filePath, string kind = "preferences", SaveStatus? status = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _kind = kind;
        _status = status;
        Read();
    }

    /// <summary>The file behind the store.</summary>
    public string FilePath { get; }

    /// <summary>The store of the runtime on this thread, in its data folder; made on first use.</summary>
    public static PreferenceStore Current => For(GameRuntime.Require());

    /// <summary>The store of <paramref name="runtime"/>, in its data folder; made on first use.</summary>
    public static PreferenceStore For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = runtime.TryService<PreferenceStore>();
        if (store is null)
        {
            store = new PreferenceStore(Path.Combine(DataFolder.Resolve(runtime.Options), FileName), status: SaveStatus.For(runtime));
            runtime.SetService(store);
        }
        return store;
    }

    /// <summary>Whether <paramref name="key"/> has a value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and saves the file.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Write();
    }

    /// <summary>Removes <paramref name="key"/> and saves the file.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Write();
        }
    }

    private void Read()
    {
        if (Path.GetDirectoryName(FilePath) is { } folder)
        {
            FileStore.RemoveTemporaryFiles(folder, Path.GetFileName(FilePath));
        }
        if (!FileStore.EntryExists(FilePath))
        {
            return;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(FileStore.ReadRegularFile(FilePath, MaxFileBytes))
                         ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in parsed)
            {
                _values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            var kept = FileStore.MoveAside(FilePath, ".damaged");
            Log.Notice($"{_kind} file {FilePath} is damaged ({e.Message}); kept as {kept}, starting empty");
        }
    }

    private void Write()
    {
        if (_status is null)
        {
            WriteNow();
        }
        else
        {
            _status.TryWrite(FilePath, WriteNow);
        }
    }

    // The table as it is when the write runs: a retry writes the latest values.
    private void WriteNow()
    {
        var folder = Path.GetDirectoryName(FilePath);
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
        FileStore.WriteAtomically(FilePath, JsonSerializer.SerializeToUtf8Bytes(sorted));
    }
}
