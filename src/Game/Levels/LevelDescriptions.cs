using Base;
using Junction.Engine;
using Junction.Engine.Content;

namespace Junction.Game.Levels;

/// <summary>The described levels of a content folder: <c>Resources/Levels/levels.json</c>, expanded into level templates at load.</summary>
/// <remarks>
/// The description file is the only source of the described levels; nothing generated is stored. Its
/// levels appear under <c>Levels/TutorialLevels/NAME</c> and <c>Levels/MainLevels/NAME</c> beside any
/// hand-made level files in those folders, and its lists give the play order (<see cref="InPlayOrder"/>).
/// </remarks>
public static class LevelDescriptions
{
    /// <summary>The description file, relative to the content folder.</summary>
    public const string File = "Resources/Levels/levels.json";

    /// <summary>The descriptions of the content folder <paramref name="contentRoot"/>; empty when it has no description file.</summary>
    /// <exception cref="ContentException">The file holds a bad description.</exception>
    public static IReadOnlyList<LevelDescription> Read(string contentRoot)
    {
        var path = Path.Combine(contentRoot, File);
        return Junction.Engine.Storage.FileStore.EntryExists(path) ? LevelDescriptionReader.ReadFile(path, File) : [];
    }

    /// <summary><paramref name="levels"/> in play order: the described ones in the order of the description file, then the others (hand-made level files) sorted by name as text.</summary>
    /// <param name="levels">Levels of one folder, in any order.</param>
    /// <param name="name">The level name of an item.</param>
    /// <param name="described">The descriptions that give the order.</param>
    public static List<T> InPlayOrder<T>(IEnumerable<T> levels, Func<T, string> name, IReadOnlyList<LevelDescription> described)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(described);
        var place = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < described.Count; i++)
        {
            place[described[i].Name] = i;
        }
        var listed = new List<(int Place, T Level)>();
        var others = new List<T>();
        foreach (var level in levels)
        {
            if (place.TryGetValue(name(level), out var p))
            {
                listed.Add((p, level));
            }
            else
            {
                others.Add(level);
            }
        }
        listed.Sort((a, b) => a.Place.CompareTo(b.Place));
        return [.. listed.Select(l => l.Level), .. others.OrderBy(name, StringComparer.CurrentCulture)];
    }

    /// <summary>The resource folder of a level of kind <paramref name="kind"/>, with its trailing '/'.</summary>
    public static string FolderOf(LevelType kind) => kind == LevelType.Main ? B_Database_String.Path_Res_MainLevels : B_Database_String.Path_Res_TutorialLevels;

    /// <summary>Expands the described levels that belong in the resource folder <paramref name="folder"/> into <paramref name="library"/>.</summary>
    /// <returns>Those levels' descriptions, in play order.</returns>
    /// <exception cref="ContentException">A bad description, or a described level that a level file also holds.</exception>
    public static IReadOnlyList<LevelDescription> ProvideFolder(ContentLibrary library, string folder)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(folder);
        var wanted = folder.TrimEnd('/') + "/";
        var provided = new List<LevelDescription>();
        foreach (var level in Read(library.Root))
        {
            var levelFolder = FolderOf(level.Kind);
            if (levelFolder == wanted)
            {
                // Checked when read; built only when the level is first played.
                LevelBuilder.Provide(library, levelFolder + level.Name, level);
                provided.Add(level);
            }
        }
        return provided;
    }

    /// <summary>Expands the described levels of <paramref name="folder"/> into the content of the runtime on this thread.</summary>
    /// <returns>Those levels' descriptions, in play order.</returns>
    public static IReadOnlyList<LevelDescription> ProvideFolder(string folder) => ProvideFolder(ContentLibrary.For(GameRuntime.Require()), folder);
}
