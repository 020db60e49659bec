using Junction.Engine;

namespace Base;

/// <summary>Where the framework takes its templates and authored data objects from.</summary>
/// <remarks>
/// Defaults to the content resources; tests and tools may point the loaders of a runtime elsewhere
/// (each runtime has its own). Each call gives fresh data objects, so a run never sees another run's changes.
/// </remarks>
public static class GameResources
{
    /// <summary>Loads every template under a resource path, in the order the resources give them (for the level folders: play order).</summary>
    public static Func<string, IReadOnlyList<Template>> LoadTemplates
    {
        get => PerRuntime<Statics>.Peek?.LoadTemplates ?? DefaultTemplates;
        set => PerRuntime<Statics>.Own.LoadTemplates = value;
    }

    /// <summary>Loads every authored save object under a resource path.</summary>
    public static Func<string, IReadOnlyList<SaveObject>> LoadSaveObjects
    {
        get => PerRuntime<Statics>.Peek?.LoadSaveObjects ?? DefaultSaveObjects;
        set => PerRuntime<Statics>.Own.LoadSaveObjects = value;
    }

    /// <summary>Puts the content loaders of the runtime on this thread back.</summary>
    public static void Reset()
    {
        LoadTemplates = DefaultTemplates;
        LoadSaveObjects = DefaultSaveObjects;
    }

    /// <summary>The loaders of one runtime.</summary>
    private sealed class Statics
    {
        public Func<string, IReadOnlyList<Template>> LoadTemplates = DefaultTemplates;
        public Func<string, IReadOnlyList<SaveObject>> LoadSaveObjects = DefaultSaveObjects;
    }

    // The level folders hold the hand-made level files and the levels expanded from their descriptions,
    // given in play order: the description file's lists, then the level files by name.
    private static IReadOnlyList<Template> DefaultTemplates(string path)
    {
        if (path is B_Database_String.Path_Res_MainLevels or B_Database_String.Path_Res_TutorialLevels)
        {
            var described = Junction.Game.Levels.LevelDescriptions.ProvideFolder(path);
            return Junction.Game.Levels.LevelDescriptions.InPlayOrder(Junction.Engine.Content.Resources.LoadAll(path.TrimEnd('/')), t => t.Name, described);
        }
        return Junction.Engine.Content.Resources.LoadAll(path.TrimEnd('/'));
    }

    private static IReadOnlyList<SaveObject> DefaultSaveObjects(string path) => Junction.Engine.Content.Resources.LoadAllData<SaveObject>(path.TrimEnd('/'));
}
