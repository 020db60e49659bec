using System.Text.Json;
using Junction.Engine.Content;
using Junction.Game.Levels;
using Junction.Game.Replay;

namespace Junction.Session.Generation;

/// <summary>The lines the game and its level-maker process exchange: an order out, one answer back for each, JSON on one line.</summary>
/// <remarks>
/// Each order carries a number of the game's choosing; its answer names it again, with the made level or why
/// none was made. What comes back is read as any input: a line has a cap, numbers must be finite and in
/// range, and the description is read by the same reader as the shipped ones.
/// </remarks>
public static class MakerLines
{
    /// <summary>The longest line either side takes: a made level's description is a few kilobytes.</summary>
    public const int MaxLine = 256 * 1024;

    // No made level is this long, start press and taps included.
    private const double MaxSeconds = 3600;

    /// <summary>An answer: the made level, or why none was made.</summary>
    public readonly record struct Answer(long Id, MadeLevel? Level, string? Failure);

    /// <summary>The line ordering <paramref name="order"/> as number <paramref name="id"/>.</summary>
    public static string OrderLine(long id, LevelOrder order) => Line(w =>
    {
        w.WriteNumber("id", id);
        w.WriteString("name", order.Name);
        w.WriteNumber("seed", order.Seed);
        w.WriteNumber("difficulty", order.Difficulty);
        w.WriteNumber("min", order.Min);
        // The last level of a curve has no upper bound.
        if (double.IsPositiveInfinity(order.Max))
        {
            w.WriteNull("max");
        }
        else
        {
            w.WriteNumber("max", order.Max);
        }
    });

    /// <summary>Reads an order line.</summary>
    /// <exception cref="InvalidDataException">Not an order line, or a value out of range; the message says which.</exception>
    public static (long Id, LevelOrder Order) ReadOrder(string line) => Read(line, root =>
    {
        var id = root.GetProperty("id").GetInt64();
        var name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("the order has no name");
        if (name.Length is 0 or > 64 || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            throw new InvalidDataException("the order's name is empty, too long or holds spaces");
        }
        var difficulty = Finite(root, "difficulty");
        var min = Finite(root, "min");
        var max = root.GetProperty("max").ValueKind == JsonValueKind.Null ? double.PositiveInfinity : Finite(root, "max");
        if (difficulty <= 0 || min < 0 || max < min)
        {
            throw new InvalidDataException("the order's difficulty or range is out of bounds");
        }
        return (id, new LevelOrder(name, root.GetProperty("seed").GetInt32(), difficulty, min, max));
    });

    /// <summary>The answer to order <paramref name="id"/>: the level made.</summary>
    public static string MadeLine(long id, MadeLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Line(w =>
        {
            w.WriteNumber("id", id);
            w.WriteString("name", level.Name);
            w.WriteString("text", level.Text);
            w.WriteNumber("difficulty", level.Difficulty);
            w.WriteNumber("start", level.Solution.Start);
            w.WriteStartArray("taps");
            foreach (var t in level.Solution.Taps)
            {
                w.WriteNumberValue(t);
            }
            w.WriteEndArray();
            if (level.Solution.Safest is { } safest)
            {
                w.WriteNumber("safest", safest);
            }
        });
    }

    /// <summary>The answer to order <paramref name="id"/>: no level made, and why.</summary>
    public static string FailedLine(long id, string message) => Line(w =>
    {
        w.WriteNumber("id", id);
        w.WriteString("failure", message.Length > 1000 ? message[..1000] : message);
    });

    /// <summary>Reads an answer line.</summary>
    /// <exception cref="InvalidDataException">Not an answer line, a value out of range, or a description the reader refuses; the message says which.</exception>
    public static Answer ReadAnswer(string line) => Read(line, root =>
    {
        var id = root.GetProperty("id").GetInt64();
        if (root.TryGetProperty("failure", out var failure))
        {
            return new Answer(id, null, failure.GetString() is { Length: > 0 } why ? why : "no reason given");
        }
        var name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("the made level has no name");
        var text = root.GetProperty("text").GetString() ?? throw new InvalidDataException("the made level has no description");
        var difficulty = Finite(root, "difficulty");
        var start = Seconds(root.GetProperty("start"));
        var taps = root.GetProperty("taps");
        if (taps.GetArrayLength() > Base.LevelRules.MaxLanes)
        {
            throw new InvalidDataException("the made level's solution has more taps than a level has lanes");
        }
        var tapTimes = taps.EnumerateArray().Select(Seconds).ToList();
        double? safest = root.TryGetProperty("safest", out var s) ? Number(s, "safest") : null;
        if (difficulty <= 0)
        {
            throw new InvalidDataException("the made level's difficulty is out of bounds");
        }
        LevelDescription description;
        try
        {
            var read = LevelDescriptionReader.Read("{ \"main\": [" + text + "] }", name);
            description = read.Count == 1 && read[0].Name == name ? read[0] : throw new InvalidDataException("the made level's description is not one level of its name");
        }
        catch (ContentException e)
        {
            throw new InvalidDataException($"the made level's description cannot be read: {e.Message}", e);
        }
        return new Answer(id, new MadeLevel(name, text, description, new LevelSolution(start, tapTimes, safest), difficulty), null);
    });

    private static double Seconds(JsonElement e)
    {
        var s = Number(e, "a time of the solution");
        return s is >= 0 and <= MaxSeconds ? s : throw new InvalidDataException("a time of the made level's solution is out of bounds");
    }

    private static double Finite(JsonElement root, string name) => Number(root.GetProperty(name), name);

    private static double Number(JsonElement e, string what) =>
        e.GetDouble() is var d && double.IsFinite(d) ? d : throw new InvalidDataException($"{what} is not a finite number");

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static T Read<T>(string line, Func<JsonElement, T> read)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length > MaxLine)
        {
            throw new InvalidDataException($"a line of {line.Length} characters, more than {MaxLine}");
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? read(doc.RootElement) : throw new InvalidDataException("the line is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"the line cannot be read: {e.Message}", e);
        }
    }
}
