using Junction.Engine.Storage;

namespace Base;

/// <summary>The registry of every save object, keyed by save name; owned by the game manager.</summary>
public class SaveSystemEditor
{
    /// <summary>Resource path of the authored save objects.</summary>
    public const string SaveAssetsPath = "SaveAssets";

    /// <summary>Every save object, in the order the resources give them.</summary>
    public List<SaveObject> SaveObjects;

    /// <summary>The same save objects by <see cref="SaveObject.SaveName"/>.</summary>
    public readonly Dictionary<string, SaveObject> savesDic = [];

    /// <summary>Loads every authored save object and its file (creating missing files from the defaults).</summary>
    /// <remarks>Temporary files left by writes that a kill interrupted are removed first.</remarks>
    /// <exception cref="ArgumentException">Two save objects share a name.</exception>
    /// <exception cref="IOException">The folder of the saves cannot be made or a file cannot be written; the message names it.</exception>
    public SaveSystemEditor()
    {
        FileStore.RemoveTemporaryFiles(SaveObject.SaveFolder, "*.save");
        SaveObjects = [.. GameResources.LoadSaveObjects(SaveAssetsPath)];
        foreach (var save in SaveObjects)
        {
            save.LoadThisData();
            if (!savesDic.TryAdd(save.SaveName, save))
            {
                throw new ArgumentException($"two save objects are named '{save.SaveName}'");
            }
        }
    }

    /// <summary>The save object named by the text of <paramref name="obj"/>, or null.</summary>
    public SaveObject? GetSaveObject(object obj) => savesDic.TryGetValue(SaveText.Of(obj), out var s) ? s : null;

    /// <summary>Writes every save object, in list order.</summary>
    public void SaveAllData()
    {
        foreach (var save in SaveObjects)
        {
            save.SaveThisData();
        }
    }

    /// <summary>Replaces <see cref="SaveObjects"/> by a fresh load of the authored objects; reads no file.</summary>
    public Task SaveSystemStrapping()
    {
        SaveObjects = [.. GameResources.LoadSaveObjects(SaveAssetsPath)];
        return Task.CompletedTask;
    }
}
