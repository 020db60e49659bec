using System.Text.Json;
using Base;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Game.Levels;

namespace Junction.Session;

/// <summary>The game's content with one level only (or one level and the main levels that follow it), held in memory, and fresh data folders.</summary>
/// <remarks>
/// Booting the start scene from a fresh data folder loads that level first, as the only level of the
/// tutorial list, exactly as the game loads its first level: the level manager's loaders of the booted
/// runtime hand out just these levels, expanded from their descriptions as the game expands the shipped
/// ones (a hand-made level file is read once). Nothing is written to the content folder; the data folders
/// lie in memory where the system allows, and disposing removes them. One sandbox may boot sessions on several threads at once.
/// </remarks>
public sealed class LevelSandbox : IDisposable
{
    private readonly string _data;
    private readonly IReadOnlyList<Level> _tutorial;
    private readonly IReadOnlyList<Level> _main;
    private int _runs;

    private LevelSandbox(string contentRoot, Level first, IReadOnlyList<Level> main, string? scratch)
    {
        _data = Path.Combine(scratch ?? ScratchRoot(), "junction-level-" + Guid.NewGuid().ToString("N"));
        ContentRoot = contentRoot;
        _tutorial = [first];
        _main = main;
    }

    /// <summary>The content folder the game boots from (its levels are replaced by the sandbox's).</summary>
    public string ContentRoot { get; }

    /// <summary>Where the level comes from: its description (file and JSON path) or its level file.</summary>
    public string Source => _tutorial[0].Source;

    /// <summary>The level's name: its root object's name, as the level manager sees it.</summary>
    public string LevelName => _tutorial[0].Name;

    /// <summary>The list the level belongs to where it comes from (a hand-made file: the folder it lies in).</summary>
    public LevelType Kind => _tutorial[0].Kind;

    /// <summary>The level's description; null for a hand-made level file.</summary>
    public LevelDescription? Description => _tutorial[0].Description;

    /// <summary>Makes a sandbox for <paramref name="level"/>: a level name, or the path of a hand-made level file.</summary>
    /// <param name="level">A name is looked up in <paramref name="descriptions"/> (else the content's description file), then among the content's level files.</param>
    /// <param name="contentRoot">The game content to play the level with; null for the usual place.</param>
    /// <param name="descriptions">A description file to take the level from instead of the content's own.</param>
    /// <param name="scratch">The folder to put the data folders in; null for <see cref="ScratchRoot"/>.</param>
    /// <exception cref="FileNotFoundException">No level of that name or file exists.</exception>
    /// <exception cref="InvalidDataException">A level file is not a JSON object with a name, or no content folder is found.</exception>
    /// <exception cref="ContentException">A description file holds a bad description.</exception>
    public static LevelSandbox Create(string level, string? contentRoot = null, string? descriptions = null, string? scratch = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(level);
        var source = ContentLibrary.FindRoot(contentRoot) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
        if (File.Exists(level))
        {
            return new LevelSandbox(source, FromFile(Path.GetFullPath(level)), [], scratch);
        }
        var described = descriptions is null ? LevelDescriptions.Read(source) : LevelDescriptionReader.ReadFile(descriptions);
        foreach (var d in described)
        {
            if (d.Name == level)
            {
                return new LevelSandbox(source, Level.Of(d), [], scratch);
            }
        }
        foreach (var kind in new[] { LevelType.Tutorial, LevelType.Main })
        {
            var file = Path.Combine(source, "Resources", LevelDescriptions.FolderOf(kind), level + ".json");
            if (File.Exists(file))
            {
                return new LevelSandbox(source, FromFile(file), [], scratch);
            }
        }
        throw new FileNotFoundException($"no level {level}: neither a described level nor a level file", level);
    }

    /// <summary>A sandbox of <paramref name="first"/> as the only tutorial level, followed by <paramref name="main"/> as the main levels.</summary>
    /// <param name="contentRoot">The game content to play the levels with; null for the usual place.</param>
    /// <param name="scratch">The folder to put the data folders in; null for <see cref="ScratchRoot"/>.</param>
    /// <exception cref="InvalidDataException">No content folder is found.</exception>
    public static LevelSandbox Of(LevelDescription first, IEnumerable<LevelDescription> main, string? contentRoot = null, string? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(main);
        var source = ContentLibrary.FindRoot(contentRoot) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
        return new LevelSandbox(source, Level.Of(first), [.. main.Select(Level.Of)], scratch);
    }

    /// <summary>Boots the start scene on a fresh data folder with the sandbox's levels.</summary>
    public GameSession Boot() => Boot(NewDataFolder());

    /// <summary>Boots the start scene on the data folder <paramref name="dataDir"/> (saves of an earlier run, say) with the sandbox's levels.</summary>
    public GameSession Boot(string dataDir) => GameSession.Boot(dataDir, contentRoot: ContentRoot, prepare: Install);

    /// <summary>A new, empty data folder for one run.</summary>
    public string NewDataFolder()
    {
        var dir = Path.Combine(_data, "data" + Interlocked.Increment(ref _runs).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Points the level loaders of <paramref name="runtime"/> at the sandbox's levels.</summary>
    public void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var library = ContentLibrary.For(runtime);
        var tutorial = Provide(library, B_Database_String.Path_Res_TutorialLevels, _tutorial);
        var main = Provide(library, B_Database_String.Path_Res_MainLevels, _main);
        runtime.Invoke(() => GameResources.LoadTemplates = path => path switch
        {
            B_Database_String.Path_Res_TutorialLevels => tutorial,
            B_Database_String.Path_Res_MainLevels => main,
            _ => [],
        });
    }

    /// <summary>Where the data folders of throw-away runs go: the temporary folder when <c>TMPDIR</c> names one, else memory (<c>/dev/shm</c>) where the system has it, else the temporary folder.</summary>
    /// <remarks>
    /// Every boot writes its saves durably (flushed to disk); in memory that costs nothing, on a disk most of a
    /// boot. A tool that wants them in a folder of its own (to remove it when interrupted) passes that folder
    /// to <see cref="Create"/> or <see cref="Of"/>.
    /// </remarks>
    public static string ScratchRoot()
    {
        const string Memory = "/dev/shm";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TMPDIR")) && OperatingSystem.IsLinux() && Directory.Exists(Memory))
        {
            try
            {
                var probe = Path.Combine(Memory, "junction-probe-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return Memory;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return Path.GetTempPath();
    }

    /// <summary>Removes the data folders.</summary>
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_data))
            {
                Directory.Delete(_data, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static List<Template> Provide(ContentLibrary library, string folder, IReadOnlyList<Level> levels)
    {
        var result = new List<Template>();
        foreach (var level in levels)
        {
            var path = folder + level.Name;
            // A hand-made file that already lies at that place of the content is loaded where it lies;
            // anything else is built only when the level is first played, as the game's described levels are.
            var onDisk = Path.GetFullPath(Path.Combine(library.Root, "Resources", path + ".json"));
            if (level.Description is not null || !string.Equals(Path.GetFullPath(level.Source), onDisk, StringComparison.Ordinal))
            {
                if (level.Description is { } described)
                {
                    LevelBuilder.Provide(library, path, described);
                }
                else
                {
                    library.ProvideDeferred(path, level.Name, () => level.Tree);
                }
            }
            result.Add(library.LoadTemplate(path));
        }
        return result;
    }

    private static Level FromFile(string file)
    {
        var tree = ReadTree(file);
        var name = tree.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s
            ? s
            : throw new InvalidDataException($"{file}: not a level file: the root object has no name");
        var kind = string.Equals(Path.GetFileName(Path.GetDirectoryName(file)), "TutorialLevels", StringComparison.Ordinal) ? LevelType.Tutorial : LevelType.Main;
        return new Level(name, kind, file, null, tree);
    }

    private static JsonElement ReadTree(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                ? doc.RootElement.Clone()
                : throw new InvalidDataException($"{file}: not a level file: the root is not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not a level file: {e.Message}", e);
        }
    }

    /// <summary>One level of the sandbox: its name, list and origin, and its description or the object tree of its file.</summary>
    private sealed record Level(string Name, LevelType Kind, string Source, LevelDescription? Description, JsonElement Tree)
    {
        public static Level Of(LevelDescription d) => new(d.Name, d.Kind, d.Source, d, default);
    }
}
