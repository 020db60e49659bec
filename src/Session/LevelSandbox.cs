using System.Text.Json;
using Base;
using Junction.Engine.Content;
using Junction.Game.Levels;

namespace Junction.Session;

/// <summary>A throw-away content folder that holds the game's content with one level only, and fresh data folders beside it.</summary>
/// <remarks>
/// Booting the start scene from a fresh data folder loads that level first, as the only level of the
/// tutorial list, exactly as the game loads its first level. A described level goes into the sandbox's
/// description file as written, so the game expands it as it expands the shipped levels; a hand-made
/// level file is copied. Everything but the levels is linked to the real content (copied where links
/// cannot be made). Disposing removes the folder.
/// </remarks>
public sealed class LevelSandbox : IDisposable
{
    private readonly string _root;
    private int _runs;

    private LevelSandbox(string root, string contentRoot, string source, string levelName, LevelType kind)
    {
        _root = root;
        ContentRoot = contentRoot;
        Source = source;
        LevelName = levelName;
        Kind = kind;
    }

    /// <summary>The content folder to boot from.</summary>
    public string ContentRoot { get; }

    /// <summary>Where the level comes from: its description (file and JSON path) or its level file.</summary>
    public string Source { get; }

    /// <summary>The level's name: its root object's name, as the level manager sees it.</summary>
    public string LevelName { get; }

    /// <summary>The list the level belongs to where it comes from (a hand-made file: the folder it lies in).</summary>
    public LevelType Kind { get; }

    /// <summary>Makes a sandbox for <paramref name="level"/>: a level name, or the path of a hand-made level file.</summary>
    /// <param name="level">A name is looked up in <paramref name="descriptions"/> (else the content's description file), then among the content's level files.</param>
    /// <param name="contentRoot">The game content to play the level with; null for the usual place.</param>
    /// <param name="descriptions">A description file to take the level from instead of the content's own.</param>
    /// <exception cref="FileNotFoundException">No level of that name or file exists.</exception>
    /// <exception cref="InvalidDataException">A level file is not a JSON object with a name, or no content folder is found.</exception>
    /// <exception cref="ContentException">A description file holds a bad description.</exception>
    public static LevelSandbox Create(string level, string? contentRoot = null, string? descriptions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(level);
        var source = ContentLibrary.FindRoot(contentRoot) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
        if (File.Exists(level))
        {
            return FromFile(Path.GetFullPath(level), source);
        }
        var described = descriptions is null ? LevelDescriptions.Read(source) : LevelDescriptionReader.ReadFile(descriptions);
        foreach (var d in described)
        {
            if (d.Name == level)
            {
                var sandbox = Make(source, out var levels);
                File.WriteAllText(Path.Combine(levels, "levels.json"), $"{{ \"tutorial\": [{d.Raw.GetRawText()}] }}\n");
                return new LevelSandbox(sandbox.Root, sandbox.Content, d.Source, d.Name, d.Kind);
            }
        }
        foreach (var kind in new[] { LevelType.Tutorial, LevelType.Main })
        {
            var file = Path.Combine(source, "Resources", LevelDescriptions.FolderOf(kind), level + ".json");
            if (File.Exists(file))
            {
                return FromFile(file, source);
            }
        }
        throw new FileNotFoundException($"no level {level}: neither a described level nor a level file", level);
    }

    private static LevelSandbox FromFile(string file, string source)
    {
        var name = ReadName(file);
        var kind = string.Equals(Path.GetFileName(Path.GetDirectoryName(file)), "TutorialLevels", StringComparison.Ordinal) ? LevelType.Tutorial : LevelType.Main;
        var sandbox = Make(source, out var levels);
        var tutorials = Path.Combine(levels, "TutorialLevels");
        Directory.CreateDirectory(tutorials);
        File.Copy(file, Path.Combine(tutorials, Path.GetFileName(file)));
        return new LevelSandbox(sandbox.Root, sandbox.Content, file, name, kind);
    }

    private static (string Root, string Content) Make(string source, out string levels)
    {
        var root = Path.Combine(Path.GetTempPath(), "junction-level-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var resources = Path.Combine(content, "Resources");
        Directory.CreateDirectory(resources);
        Link(Path.Combine(source, "Scenes"), Path.Combine(content, "Scenes"));
        foreach (var dir in Directory.GetDirectories(Path.Combine(source, "Resources")))
        {
            if (Path.GetFileName(dir) != "Levels")
            {
                Link(dir, Path.Combine(resources, Path.GetFileName(dir)));
            }
        }
        levels = Path.Combine(resources, "Levels");
        Directory.CreateDirectory(levels);
        return (root, content);
    }

    /// <summary>A new, empty data folder for one run.</summary>
    public string NewDataFolder()
    {
        var dir = Path.Combine(_root, "data" + (++_runs).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Removes the folder (links only; the real content is left alone).</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string ReadName(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s)
            {
                return s;
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not a level file: {e.Message}", e);
        }
        throw new InvalidDataException($"{file}: not a level file: the root object has no name");
    }

    private static void Link(string target, string link)
    {
        if (!Directory.Exists(target))
        {
            return;
        }
        try
        {
            Directory.CreateSymbolicLink(link, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            CopyTree(target, link);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
