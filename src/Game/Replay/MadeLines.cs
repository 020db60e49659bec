using System.Globalization;
using System.Text.Json;
using Junction.Game.Levels;

namespace Junction.Game.Replay;

/// <summary>The lines of a replay file that name the made levels it plays: <c># made {JSON}</c>, one per level, before its presses.</summary>
/// <remarks>
/// The JSON holds the level's name, checked difficulty, proven schedule (start, taps, safest) and its whole
/// description (<c>level</c>), so a replay plays the very same level without making it again. The lines begin
/// with # so that a reader that knows nothing of them skips them. Read from outside like every line: a bad one
/// is named with its file and line.
/// </remarks>
public static class MadeLines
{
    /// <summary>What starts a made level's line.</summary>
    public const string Prefix = "# made ";

    /// <summary>The line of <paramref name="level"/>.</summary>
    public static string Format(MadeLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var taps = string.Join(", ", level.Solution.Taps.Select(N));
        var safest = level.Solution.Safest is { } s ? ", \"safest\": " + N(s) : "";
        return $"{Prefix}{{ \"name\": {JsonSerializer.Serialize(level.Name)}, \"difficulty\": {N(level.Difficulty)}, \"start\": {N(level.Solution.Start)}, \"taps\": [{taps}]{safest}, \"level\": {level.Text} }}";
    }

    /// <summary>The made levels named in <paramref name="lines"/> (a replay file called <paramref name="file"/>), in order.</summary>
    /// <exception cref="InvalidDataException">A made line is bad; the message starts with the file and line.</exception>
    public static List<MadeLevel> Parse(IReadOnlyList<string> lines, string file)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var made = new List<MadeLevel>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            if (!text.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }
            var at = string.Create(CultureInfo.InvariantCulture, $"{file}:{i + 1}");
            try
            {
                made.Add(Read(text[Prefix.Length..], at));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or Junction.Engine.Content.ContentException)
            {
                throw new InvalidDataException($"{at}: bad made level: {e.Message}", e);
            }
        }
        return made;
    }

    private static MadeLevel Read(string json, string at)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var name = root.GetProperty("name").GetString() ?? "";
        if (name.Length is 0 or > 64 || name.Any(char.IsWhiteSpace))
        {
            throw new InvalidDataException($"{at}: a made level's name must be 1 to 64 characters without spaces");
        }
        var taps = root.GetProperty("taps").EnumerateArray().Select(t => Seconds(t.GetDouble(), at)).ToList();
        if (taps.Count > 16)
        {
            throw new InvalidDataException($"{at}: a made level has at most 16 taps");
        }
        double? safest = root.TryGetProperty("safest", out var gap) ? Seconds(gap.GetDouble(), at) : null;
        var level = root.GetProperty("level").GetRawText();
        var description = LevelDescriptionReader.Read("{ \"main\": [" + level + "] }", at)[0];
        if (description.Name != name)
        {
            throw new InvalidDataException($"{at}: the description is of '{description.Name}', not '{name}'");
        }
        var solution = new LevelSolution(Seconds(root.GetProperty("start").GetDouble(), at), taps, safest);
        return new MadeLevel(name, level, description, solution, Math.Clamp(root.GetProperty("difficulty").GetDouble(), 0, 1000));
    }

    // A time or gap of the file: finite, not negative, under an hour.
    private static double Seconds(double value, string at) =>
        double.IsFinite(value) && value is >= 0 and <= 3600 ? value : throw new InvalidDataException($"{at}: a made level's times must lie between 0 and 3600");

    private static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
