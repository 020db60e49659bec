using System.Text.Json;
using Junction.Engine.Content;

namespace Junction.Game.Session;

/// <summary>A throw-away content folder that holds the game's content with one level only, and fresh data folders beside it.</summary>
/// <remarks>
/// Booting the start scene from a fresh data folder loads that level first, as the only level of the
/// tutorial list, exactly as the game loads its first level. Everything but the levels
/// is linked to the real content (copied where links cannot be made). Disposing removes the folder.
/// </remarks>
public sealed class LevelSandbox : IDisposable
{
    private readonly string _root;
    private int _runs;

    private LevelSandbox(string root, string contentRoot, string levelFile, string levelName)
    {
        _root = root;
        ContentRoot = contentRoot;
        LevelFile = levelFile;
        LevelName = levelName;
    }

    /// <summary>The content folder to boot from.</summary>
    public string ContentRoot { get; }

    /// <summary>The level file under test.</summary>
    public string LevelFile { get; }

    /// <summary>The level's name: its root object's name, as the level manager sees it.</summary>
    public string LevelName { get; }

    /// <summary>Makes a sandbox for <paramref name="levelFile"/> beside the game content found in <paramref name="contentRoot"/> (or the usual place).</summary>
    /// <exception cref="FileNotFoundException">The level file does not exist.</exception>
    /// <exception cref="InvalidDataException">The level file is not a JSON object with a name, or no content folder is found.</exception>
    public static LevelSandbox Create(string levelFile, string? contentRoot = null)
    {
        var file = Path.GetFullPath(levelFile);
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"no level file {levelFile}", levelFile);
        }
        var name = ReadName(file);
        var source = ContentLibrary.FindRoot(contentRoot) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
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
        var levels = Path.Combine(resources, "Levels", "TutorialLevels");
        Directory.CreateDirectory(levels);
        File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        return new LevelSandbox(root, content, file, name);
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
