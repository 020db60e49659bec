using Junction.Engine;
using Junction.Engine.Storage;

namespace Base;

/// <summary>One named set of saved values, authored with the game and stored as one file.</summary>
/// <remarks>
/// The file is the data folder + "/Saves/" + <see cref="SaveName"/> + ".save". While the game runs, reads
/// and writes go to <see cref="saveDic"/>; <see cref="SaveCluster"/> catches up only when saved. A file that
/// cannot be read or whose values the game cannot use (<see cref="SaveRules"/>) is kept beside as
/// NAME.save.damaged (or the next free NAME.save.damaged.N), a notice is logged that the log switch does not
/// silence, and the authored defaults are written in its place.
/// </remarks>
public class SaveObject : Junction.Engine.Content.IContentSourced
{
    /// <summary>Where the authored object was read from, for errors about its defaults; null when made in code.</summary>
    public Junction.Engine.Content.ContentOrigin? Origin { get; set; }

    /// <summary>Names the file and keys the save in the registry.</summary>
    public string SaveName = "";

    /// <summary>Authored; nothing reads it.</summary>
    public bool IsPermanent;

    /// <summary>Authored; nothing reads it.</summary>
    public bool Created;

    /// <summary>The saved values, in authored order.</summary>
    public List<DataHolder> SaveCluster = [];

    /// <summary>Authored; nothing reads it.</summary>
    public string SaveEnumLocations = "";

    /// <summary>The working copy, name to text, built from <see cref="SaveCluster"/> at load.</summary>
    public Dictionary<string, string> saveDic = [];

    /// <summary>The folder of the save files.</summary>
    public static string SaveFolder => Path.Combine(DataFolder.Path, "Saves");

    /// <summary>The file of this save.</summary>
    /// <exception cref="InvalidOperationException"><see cref="SaveName"/> is not a plain file name.</exception>
    public string FilePath
    {
        get
        {
            if (!SaveFile.IsPlainFileName(SaveName))
            {
                throw new InvalidOperationException($"'{SaveName}' cannot name a save file: it must be a plain file name");
            }
            return Path.Combine(SaveFolder, SaveName + ".save");
        }
    }

    /// <summary>The stored text of <paramref name="name"/>'s text, or null when absent.</summary>
    public string? GetData(object name) => saveDic.TryGetValue(SaveText.Of(name), out var v) ? v : null;

    /// <summary>Stores the text of <paramref name="value"/> under an existing name; unknown names are ignored.</summary>
    public void SetData(object name, object? value)
    {
        var key = SaveText.Of(name);
        if (saveDic.ContainsKey(key))
        {
            saveDic[key] = SaveText.Of(value);
        }
    }

    /// <summary>Brings <see cref="SaveCluster"/> up to date and writes the file; outside a running game this is the authoring pass.</summary>
    public void SaveThisData()
    {
        if (Application.IsPlaying)
        {
            foreach (var d in SaveCluster)
            {
                if (saveDic.TryGetValue(d.Name, out var v))
                {
                    d.Value = v;
                }
            }
        }
        else
        {
            saveDic = [];
            for (var i = 0; i < SaveCluster.Count; i++)
            {
                var d = SaveCluster[i];
                var viable = ExtentionFunctions.MakeViable(d.Name);
                d.Name = viable.Length == 0 ? "EmptyData_" + i : viable;
                saveDic.Add(d.Name, d.Value);
            }
        }
        CreateEnums();
        _ = SaveObjectData();
    }

    /// <summary>Reads the file (creating it from the current fields when missing) and rebuilds <see cref="saveDic"/>.</summary>
    /// <exception cref="ArgumentException">Two values share a name.</exception>
    public void LoadThisData()
    {
        _ = LoadObjectData();
        var table = new Dictionary<string, string>();
        foreach (var d in SaveCluster)
        {
            if (!table.TryAdd(d.Name, d.Value))
            {
                throw new ArgumentException($"save '{SaveName}' holds the value name '{d.Name}' twice");
            }
        }
        saveDic = table;
    }

    /// <summary>Deletes the file if it exists; memory is left alone.</summary>
    public void DeleteThisData() => _ = DeleteObjectData();

    /// <summary>The non-empty names of <see cref="SaveCluster"/> (what an editor would turn into an enumeration).</summary>
    public List<string> CreateEnums()
    {
        var names = new List<string>();
        foreach (var d in SaveCluster)
        {
            if (!string.IsNullOrEmpty(d.Name))
            {
                names.Add(d.Name);
            }
        }
        return names;
    }

    /// <summary>Writes the file from the current fields, atomically (not at all when it holds them already).</summary>
    public Task SaveObjectData()
    {
        var path = FilePath;
        EnsureSaveFolder();
        var bytes = SaveFile.Encode(this);
        FileStore.WriteUnlessSame(path, bytes);
        return Task.CompletedTask;
    }

    /// <summary>Reads the file into the fields, writing it from the current fields first when missing.</summary>
    /// <remarks>A file that is damaged or unusable is set aside and replaced by the current fields (the authored defaults at start-up).</remarks>
    public Task LoadObjectData()
    {
        var path = FilePath;
        EnsureSaveFolder();
        if (!FileStore.EntryExists(path))
        {
            return SaveObjectData();
        }
        SaveFile.Content content;
        try
        {
            content = SaveFile.Read(path);
            if (SaveRules.Problem(SaveName, content, SaveCluster) is { } problem)
            {
                throw new InvalidDataException(problem);
            }
        }
        catch (InvalidDataException e)
        {
            var kept = FileStore.MoveAside(path, ".damaged");
            Log.Notice($"save file {path} is damaged ({e.Message}); kept as {kept}, authored defaults written");
            return SaveObjectData();
        }
        if (content.SaveCluster is { } read && SaveRules.FillMissing(SaveName, read, SaveCluster) is { Count: > 0 } added)
        {
            Log.Notice($"save file {path} lacked {string.Join(", ", added)}; the authored default is used, the other values are kept");
        }
        IsPermanent = content.IsPermanent ?? IsPermanent;
        Created = content.Created ?? Created;
        SaveCluster = content.SaveCluster ?? SaveCluster;
        SaveEnumLocations = content.SaveEnumLocations ?? SaveEnumLocations;
        return Task.CompletedTask;
    }

    /// <summary>Deletes the file if it exists.</summary>
    public Task DeleteObjectData()
    {
        FileStore.Delete(FilePath);
        return Task.CompletedTask;
    }

    // The folder of the saves; anything else of its name (a file, a link to nothing) is set aside first.
    private static void EnsureSaveFolder()
    {
        var folder = SaveFolder;
        if (FileStore.CreateFolderSettingAside(folder) is { } kept)
        {
            Log.Notice($"{folder} was not a folder; kept as {kept}, a new one made for the saves");
        }
    }
}
