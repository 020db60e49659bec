using System.Collections.Concurrent;
using Junction.Game.Levels;

namespace Junction.Session.Checking;

/// <summary>Checks a set of levels with the real game code, each play in a runtime of its own, on every core.</summary>
public static class LevelChecker
{
    /// <summary>The folder of the game's content, found as the game finds it.</summary>
    /// <exception cref="InvalidDataException">No content folder was found.</exception>
    public static string ContentRoot() =>
        Junction.Engine.Content.ContentLibrary.FindRoot(null) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");

    /// <summary>Every level of the set in play order: tutorials, then main levels, each in the order the level manager plays them.</summary>
    /// <remarks>Described levels go by name; hand-made level files in the level folders by path.</remarks>
    public static List<string> LevelSet(string? descriptions)
    {
        var described = descriptions is null ? LevelDescriptions.Read(ContentRoot()) : LevelDescriptionReader.ReadFile(descriptions);
        var result = new List<string>();
        foreach (var kind in new[] { Base.LevelType.Tutorial, Base.LevelType.Main })
        {
            var entries = described.Where(d => d.Kind == kind).Select(d => (d.Name, Level: d.Name)).ToList();
            if (descriptions is null)
            {
                var dir = Path.Combine(ContentRoot(), "Resources", LevelDescriptions.FolderOf(kind));
                if (Directory.Exists(dir))
                {
                    entries.AddRange(Directory.GetFiles(dir, "*.json").Select(f => (Name: Path.GetFileNameWithoutExtension(f), Level: f)));
                }
            }
            result.AddRange(LevelDescriptions.InPlayOrder(entries, e => e.Name, [.. described.Where(d => d.Kind == kind)]).Select(e => e.Level));
        }
        return result;
    }

    /// <summary>Checks every level, on as many threads as there are cores; the reports come back in the order of <paramref name="levels"/>.</summary>
    /// <exception cref="InvalidDataException">A level could not be checked at all (a bad file, a scene that does not start): every such level, with its reason.</exception>
    public static List<LevelReport> CheckAll(IReadOnlyList<string> levels, string? descriptions)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var results = new LevelReport?[levels.Count];
        var errors = new string?[levels.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        // The last levels are the longest to check; start them first, one at a time, so the cores stay busy.
        var order = Partitioner.Create(Enumerable.Range(0, levels.Count).Reverse(), EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, options, i =>
        {
            try
            {
                results[i] = ViewCheck.Check(levels[i], descriptions);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException or Junction.Engine.Content.ContentException)
            {
                errors[i] = $"{levels[i]}: {e.Message}";
            }
        });
        var bad = errors.Where(e => e is not null).ToList();
        if (bad.Count > 0)
        {
            throw new InvalidDataException(string.Join("\n", bad));
        }
        return [.. results.Select(r => r!)];
    }
}
