using Junction.Engine;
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
    /// <exception cref="Junction.Engine.Content.ContentException">An authored save object's defaults are no values the game can play from; the message names its file.</exception>
    /// <exception cref="IOException">The folder of the saves cannot be made or a file cannot be written; the message names it.</exception>
    public SaveSystemEditor()
    {
        FileStore.RemoveTemporaryFiles(SaveObject.SaveFolder, "*.save");
        SaveObjects = [.. GameResources.LoadSaveObjects(SaveAssetsPath)];
        foreach (var save in SaveObjects)
        {
            if (SaveRules.AuthoredProblem(save) is { } problem)
            {
                throw save.Origin?.Error("SaveCluster", problem)
                      ?? new Junction.Engine.Content.ContentException($"Resources/{SaveAssetsPath}", "$", problem);
            }
            save.LoadThisData();
            if (!savesDic.TryAdd(save.SaveName, save))
            {
                throw new ArgumentException($"two save objects are named '{save.SaveName}'");
            }
        }
    }

    /// <summary>The save object named by the text of <paramref name="obj"/>, or null.</summary>
    public SaveObject? GetSaveObject(object obj) => savesDic.TryGetValue(SaveText.Of(obj), out var s) ? s : null;

    /// <summary>Writes every save object, in list order, then tries again every earlier write that failed.</summary>
    /// <remarks>
    /// A save that cannot be written (a full disk) stops nothing: its file stays the last good one, the game
    /// goes on and <see cref="SaveStatus.Problem"/> says so until a later save point or the quit writes it.
    /// </remarks>
    public void SaveAllData()
    {
        foreach (var save in SaveObjects)
        {
            Write(save);
        }
        Status?.RetryFailed();
    }

    /// <summary>Writes the save object named by the text of <paramref name="saveName"/> as <see cref="SaveAllData"/> does, then retries earlier failures.</summary>
    /// <returns>False when there is no such save or it could not be written.</returns>
    public bool SaveOne(object saveName)
    {
        if (GetSaveObject(saveName) is not { } save)
        {
            return false;
        }
        var written = Write(save);
        Status?.RetryFailed();
        return written;
    }

    // The status of the runtime on this thread; outside a runtime there is no game to keep playing, so
    // a write that fails is thrown to the caller as before.
    private SaveStatus? Status => GameRuntime.Current is { } runtime ? SaveStatus.For(runtime) : null;

    private bool Write(SaveObject save)
    {
        if (Status is { } status)
        {
            return status.TryWrite(save.FilePath, save.SaveThisData);
        }
        save.SaveThisData();
        return true;
    }

    /// <summary>Replaces <see cref="SaveObjects"/> by a fresh load of the authored objects; reads no file.</summary>
    public Task SaveSystemStrapping()
    {
        SaveObjects = [.. GameResources.LoadSaveObjects(SaveAssetsPath)];
        return Task.CompletedTask;
    }
}
