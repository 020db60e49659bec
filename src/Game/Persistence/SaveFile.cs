using System.Text;
using System.Text.Json;
using Junction.Engine.Storage;

namespace Base;

/// <summary>The save file's content: the JSON text of a save object inside the record stream.</summary>
/// <remarks>
/// The JSON is one compact object with the members SaveName, IsPermanent, Created, SaveCluster (Name and
/// Value of each entry) and SaveEnumLocations, in that order. Reading is all or nothing: any fault
/// raises <see cref="InvalidDataException"/> and changes nothing.
/// </remarks>
public static class SaveFile
{
    /// <summary>The largest save file read, far above any real save (a few hundred bytes); a larger one counts as damaged.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>What a file holds; a member the text lacks is null.</summary>
    public sealed record Content(string? SaveName, bool? IsPermanent, bool? Created, List<DataHolder>? SaveCluster, string? SaveEnumLocations);

    /// <summary>The compact JSON text of <paramref name="save"/>.</summary>
    public static string ToJson(SaveObject save)
    {
        ArgumentNullException.ThrowIfNull(save);
        using var memory = new MemoryStream();
        using (var w = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("SaveName", save.SaveName ?? "");
            w.WriteBoolean("IsPermanent", save.IsPermanent);
            w.WriteBoolean("Created", save.Created);
            w.WriteStartArray("SaveCluster");
            foreach (var d in save.SaveCluster ?? [])
            {
                w.WriteStartObject();
                w.WriteString("Name", d?.Name ?? "");
                w.WriteString("Value", d?.Value ?? "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("SaveEnumLocations", save.SaveEnumLocations ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(memory.ToArray());
    }

    /// <summary>The bytes of the save file of <paramref name="save"/>.</summary>
    public static byte[] Encode(SaveObject save) => SaveRecordStream.Encode(ToJson(save));

    /// <summary>Reads the JSON text of a save object.</summary>
    /// <exception cref="InvalidDataException">The text is not such an object, a member has the wrong type, or two values share a name.</exception>
    public static Content ParseJson(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bad JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"the JSON text is a {root.ValueKind}, not an object");
            }
            string? saveName = null, locations = null;
            bool? permanent = null, created = null;
            List<DataHolder>? cluster = null;
            foreach (var m in root.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "SaveName":
                        saveName = String(m.Value, "SaveName");
                        break;
                    case "IsPermanent":
                        permanent = Bool(m.Value, "IsPermanent");
                        break;
                    case "Created":
                        created = Bool(m.Value, "Created");
                        break;
                    case "SaveCluster":
                        cluster = Cluster(m.Value);
                        break;
                    case "SaveEnumLocations":
                        locations = String(m.Value, "SaveEnumLocations");
                        break;
                    default:
                        break;
                }
            }
            return new Content(saveName, permanent, created, cluster, locations);
        }
    }

    /// <summary>Reads the save file at <paramref name="path"/>: a regular file of at most <see cref="MaxFileBytes"/> (a link is followed).</summary>
    /// <exception cref="InvalidDataException">The entry is no such file, or its record stream or JSON text is damaged.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Content Read(string path) => Decode(FileStore.ReadRegularFile(path, MaxFileBytes));

    /// <summary>Reads a save file's bytes.</summary>
    /// <exception cref="InvalidDataException">The record stream or its JSON text is damaged.</exception>
    public static Content Decode(byte[] bytes) => ParseJson(SaveRecordStream.Decode(bytes));

    /// <summary>Whether <paramref name="name"/> can name a save file: a plain file name, no separators, not "." or "..", nothing rooted.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name is not "." and not ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name)
        && name == name.Trim();

    private static string String(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw WrongType(member, "a string", e);

    private static bool Bool(JsonElement e, string member) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongType(member, "true or false", e),
    };

    private static List<DataHolder> Cluster(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw WrongType("SaveCluster", "an array", e);
        }
        var list = new List<DataHolder>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw WrongType($"SaveCluster[{i}]", "an object", item);
            }
            var d = new DataHolder();
            foreach (var m in item.EnumerateObject())
            {
                if (m.Name == "Name")
                {
                    d.Name = String(m.Value, $"SaveCluster[{i}].Name");
                }
                else if (m.Name == "Value")
                {
                    d.Value = String(m.Value, $"SaveCluster[{i}].Value");
                }
            }
            if (!names.Add(d.Name))
            {
                throw new InvalidDataException($"SaveCluster holds the name '{d.Name}' twice");
            }
            list.Add(d);
            i++;
        }
        return list;
    }

    private static InvalidDataException WrongType(string member, string expected, JsonElement e) =>
        new($"{member} should be {expected}, not {e.ValueKind}");
}
