using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Junction.Tools.LevelGen;

/// <summary>Expands the compact level descriptions of levels.json into the level files the game loads.</summary>
/// <remarks>
/// <c>LevelGen [--check] [SPEC] [CONTENT_DIR]</c>. With <c>--check</c> nothing is written: the exit
/// code is 1 when a generated file differs from the one in the content folder (CI runs this).
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        var rest = args.Where(a => a != "--check").ToArray();
        var root = FindRepoRoot();
        var specPath = rest.Length > 0 ? rest[0] : Path.Combine(root, "tools", "LevelGen", "levels.json");
        var contentDir = rest.Length > 1 ? rest[1] : Path.Combine(root, "content", "Resources", "Levels");
        LevelSet set;
        try
        {
            set = JsonSerializer.Deserialize<LevelSet>(File.ReadAllText(specPath), Json.Options)
                ?? throw new InvalidDataException("empty level description");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"{specPath}: {e.Message}");
            return 2;
        }
        var outputs = new List<(string Path, string Text)>();
        try
        {
            for (var i = 0; i < set.Tutorial.Count; i++)
            {
                outputs.Add((Path.Combine(contentDir, "TutorialLevels", set.Tutorial[i].Name + ".json"), LevelWriter.Write(set.Tutorial[i], i)));
            }
            for (var i = 0; i < set.Main.Count; i++)
            {
                outputs.Add((Path.Combine(contentDir, "MainLevels", set.Main[i].Name + ".json"), LevelWriter.Write(set.Main[i], 100 + i)));
            }
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"{specPath}: {e.Message}");
            return 2;
        }
        var stale = 0;
        foreach (var (path, text) in outputs)
        {
            if (check)
            {
                if (!File.Exists(path) || File.ReadAllText(path) != text)
                {
                    Console.Error.WriteLine($"out of date: {Path.GetRelativePath(root, path)} (run: dotnet run --project tools/LevelGen)");
                    stale++;
                }
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        if (check)
        {
            foreach (var folder in new[] { "TutorialLevels", "MainLevels" })
            {
                var dir = Path.Combine(contentDir, folder);
                if (!Directory.Exists(dir))
                {
                    continue;
                }
                foreach (var file in Directory.GetFiles(dir, "*.json"))
                {
                    if (!outputs.Any(o => Path.GetFullPath(o.Path) == Path.GetFullPath(file)))
                    {
                        Console.Error.WriteLine($"not described in levels.json: {Path.GetRelativePath(root, file)}");
                        stale++;
                    }
                }
            }
            Console.WriteLine(stale == 0 ? $"{outputs.Count} level files match their description" : $"{stale} level files out of date");
            return stale == 0 ? 0 : 1;
        }
        Console.WriteLine($"wrote {outputs.Count} level files under {Path.GetRelativePath(root, contentDir)}");
        return 0;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Junction.slnx")))
            {
                return dir.FullName;
            }
        }
        return Directory.GetCurrentDirectory();
    }
}

/// <summary>All level descriptions.</summary>
public sealed record LevelSet(List<LevelSpec> Tutorial, List<LevelSpec> Main);

/// <summary>One level: lanes in the sign's order, and its look.</summary>
public sealed record LevelSpec(string Name, int LevelCount, List<LaneSpec> Lanes, string Theme = "meadow", int Seed = 1);

/// <summary>One lane. Axis "x" or "z", Dir +1 or -1 (the way the cars drive), Offset the fixed other coordinate.</summary>
/// <remarks>
/// Cars wait at Dir * -(First + k * Spacing) on the axis and drive to Dir * Target at Rate units a
/// second. AtStart lanes drive from the start of the level.
/// </remarks>
public sealed record LaneSpec(string Color, string Axis, int Dir, float Offset, int Cars = 3, float Spacing = 12, float Rate = 4, float Target = 22, float First = 6, bool AtStart = false);

internal static class Json
{
    public static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonArray Vec(float x, float y, float z) => [R(x), R(y), R(z)];

    public static double R(float v) => Math.Round(v, 3);

    public static string Format(JsonNode node) => node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    public static string Hex(float r, float g, float b, float a = 1) =>
        string.Create(CultureInfo.InvariantCulture, $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}");

    private static int B(float c) => (int)Math.Round(Math.Clamp(c, 0, 1) * 255);
}
