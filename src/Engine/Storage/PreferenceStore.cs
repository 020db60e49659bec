using System.Text.Json;

namespace Junction.Engine.Storage;

/// <summary>A persistent table from text key to integer, kept as a JSON object in one file.</summary>
/// <remarks>
/// A byte order mark is accepted, and an entry that is no integer is dropped alone (the file as it was is
/// copied beside as <c>FILE.damaged</c>). Every write is saved at once, atomically; with a <see cref="SaveStatus"/> a write that fails keeps the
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
        List<string> dropped;
        try
        {
            dropped = Parse(FileStore.ReadRegularFile(FilePath, MaxFileBytes));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: a name or text that is no Unicode (a lone surrogate escape, bytes that are no UTF-8).
            _values.Clear();
            var kept = FileStore.MoveAside(FilePath, ".damaged");
            Log.Notice($"{_kind} file {FilePath} is damaged ({Shorten(e.Message)}); kept as {kept}, starting empty");
            return;
        }
        if (dropped.Count > 0)
        {
            // The good entries stay; the file as it was is kept beside for whoever wants the rest back.
            var kept = FileStore.CopyAside(FilePath, ".damaged");
            Log.Notice($"{_kind} file {FilePath} has entries that are no integers ({string.Join(", ", dropped)}); they are dropped, the others kept, the file as it was kept as {kept}");
            try
            {
                Write();
            }
            catch (IOException)
            {
                // Kept in memory; the next change writes the file again.
            }
        }
    }

    private static string Shorten(string text) => text.Length <= 160 ? text : text[..157] + "...";

    // Fills the table from a JSON object of integers (a byte order mark is allowed); returns the keys of entries that are not such.
    private List<string> Parse(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith(FileStore.Utf8Bom) ? FileStore.Utf8Bom.Length : 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"the file holds a {doc.RootElement.ValueKind}, not an object of integers");
        }
        var dropped = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
            {
                _values[p.Name] = v;
            }
            else
            {
                _values.Remove(p.Name);
                dropped.Add(System.Text.Json.JsonSerializer.Serialize(p.Name.Length > 40 ? p.Name[..40] + "..." : p.Name));
            }
        }
        return dropped;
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
        FileStore.WriteUnlessSame(FilePath, JsonSerializer.SerializeToUtf8Bytes(sorted));
    }
}
