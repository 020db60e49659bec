using System.Globalization;
using System.Text;
using System.Text.Json;
using Junction.Session;

namespace Junction.Session.Checking;

/// <summary>The solutions file for autoplay: level name to start press and tap times, seconds after the level is loaded.</summary>
public static class Solutions
{
    /// <summary>The file holding exactly the solutions of <paramref name="reports"/>.</summary>
    public static string Format(IEnumerable<LevelReport> reports) => Format(reports.ToDictionary(r => r.Name, Entry, StringComparer.Ordinal));

    /// <summary>The file <paramref name="existing"/> with the solutions of <paramref name="reports"/> put in: every other level's entry is kept as it stands.</summary>
    /// <exception cref="InvalidDataException">The existing text is not a solutions file.</exception>
    public static string Update(string existing, IEnumerable<LevelReport> reports, string shownAs)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(existing);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{shownAs}: not a solutions file (no \"levels\" object); fix or delete it");
            }
            foreach (var level in levels.EnumerateObject())
            {
                entries[level.Name] = level.Value.GetRawText();
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{shownAs}: not valid JSON ({e.Message}); fix or delete it", e);
        }
        foreach (var r in reports)
        {
            entries[r.Name] = Entry(r);
        }
        return Format(entries);
    }

    private static string Entry(LevelReport r)
    {
        var taps = r.Schedule.Skip(1).Select(s => s.ToString("0.####", CultureInfo.InvariantCulture));
        var start = r.Schedule.Count > 0 ? r.Schedule[0].ToString("0.####", CultureInfo.InvariantCulture) : "0";
        var safest = r.Safest is { } gap ? string.Create(CultureInfo.InvariantCulture, $", \"safest\": {gap:0.###}") : "";
        return $"{{ \"start\": {start}, \"taps\": [{string.Join(", ", taps)}]{safest} }}";
    }

    private static string Format(Dictionary<string, string> entries)
    {
        var b = new StringBuilder();
        b.Append("{\n  \"levels\": {");
        var first = true;
        foreach (var (name, entry) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            b.Append(first ? "\n" : ",\n");
            first = false;
            b.Append(CultureInfo.InvariantCulture, $"    {JsonSerializer.Serialize(name)}: {entry}");
        }
        b.Append("\n  }\n}\n");
        return b.ToString();
    }
}
