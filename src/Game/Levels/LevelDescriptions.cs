using Base;
using Junction.Engine;
using Junction.Engine.Content;

namespace Junction.Game.Levels;

/// <summary>The described levels of a content folder: <c>Resources/Levels/levels.json</c>, expanded into level templates at load.</summary>
/// <remarks>
/// The description file is the only source of the described levels; nothing generated is stored. Its
/// levels appear under <c>Levels/TutorialLevels/NAME</c> and <c>Levels/MainLevels/NAME</c> beside any
/// hand-made level files in those folders.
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

    /// <summary>The resource folder of a level of kind <paramref name="kind"/>, with its trailing '/'.</summary>
    public static string FolderOf(LevelType kind) => kind == LevelType.Main ? B_Database_String.Path_Res_MainLevels : B_Database_String.Path_Res_TutorialLevels;

    /// <summary>Expands the described levels that belong in the resource folder <paramref name="folder"/> into <paramref name="library"/>.</summary>
    /// <exception cref="ContentException">A bad description, or a described level that a level file also holds.</exception>
    public static void ProvideFolder(ContentLibrary library, string folder)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(folder);
        var wanted = folder.TrimEnd('/') + "/";
        foreach (var level in Read(library.Root))
        {
            var levelFolder = FolderOf(level.Kind);
            if (levelFolder == wanted)
            {
                // Checked when read; expanded and built only when the level is first played.
                library.ProvideDeferred(levelFolder + level.Name, level.Name, () => LevelExpansion.Expand(level));
            }
        }
    }

    /// <summary>Expands the described levels of <paramref name="folder"/> into the content of the runtime on this thread.</summary>
    public static void ProvideFolder(string folder) => ProvideFolder(ContentLibrary.For(GameRuntime.Require()), folder);
}
