/*
 * Turns the JSON level file into one flat list, tutorials first, and stops at the first bad value,
 * so a caller gets a full list or an exception. ReadFile loads the text and hands it to Read,
 * which walks both lists and calls ReadLevel, which calls ReadLane for each lane. The JSON path is
 * passed down as a string, so that an error can name its place. The nested Reader holds the file
 * name and the typed getters they share. Objects are checked for their kind and then for unknown
 * keys before any field is read.
 */
using System.Globalization;
using System.Text.Json;
using Base;
using Junction.Engine.Content;
using Junction.Engine.Storage;

namespace Junction.Game.Levels;

/// <summary>Reads the level description file: <c>{"tutorial": [LEVEL...], "main": [LEVEL...]}</c>.</summary>
/// <remarks>
/// Each list is in play order. Every error is a <see cref="ContentException"/> naming the file and the JSON
/// path of the bad value.
/// </remarks>
public static class LevelDescriptionReader
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// Keys refuses any name not listed here, so a new field must be added to its list as well as
    /// to the reading code.
    /// </summary>
    private static readonly string[] LevelKeys = ["name", "levelCount", "theme", "seed", "tip", "lanes"];
    private static readonly string[] LaneKeys = ["color", "axis", "dir", "offset", "cars", "spacing", "rate", "target", "first", "atStart"];

    /// <summary>Longest tip, in characters: what fits on one line of the title card at the smallest legible size.</summary>
    public const int MaxTipLength = 48;

    /// <summary>Reads the description file at <paramref name="path"/>; <paramref name="shownAs"/> names it in messages.</summary>
    /// <exception cref="ContentException">The file is missing, not JSON, or holds a bad description.</exception>
    public static IReadOnlyList<LevelDescription> ReadFile(string path, string? shownAs = null)
    {
        var name = shownAs ?? path;
        string text;
        try
        {
            // A failed read is rethrown as a ContentException at the root path with the cause kept
            // inside. Only the three exception types named below are wrapped; others pass through.
            text = FileStore.ReadRegularText(path, ContentLibrary.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ContentException(name, "$", $"cannot read the level descriptions: {e.Message}", null, e);
        }
        return Read(text, name);
    }

    /// <summary>Reads description text; <paramref name="file"/> names it in messages.</summary>
    /// <exception cref="ContentException">Not JSON, or a bad description.</exception>
    public static IReadOnlyList<LevelDescription> Read(string text, string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            // The clone outlives the document disposed at the end of this block. Each description
            // keeps its entry in Raw, which would otherwise fail on later use.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1. A missing path falls back to the root.
            throw new ContentException(file, e.Path ?? "$", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}", null, e);
        }
        var r = new Reader(file);
        r.Kind(root, JsonValueKind.Object, "$", "an object {\"tutorial\": [...], \"main\": [...]}");
        r.Keys(root, "$", ["tutorial", "main"]);
        var levels = new List<LevelDescription>();
        // Maps each name to the path where it was first used. It spans both lists, so a tutorial
        // and a main level cannot share a name; names differing only in case are distinct.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        // This order, not the order of keys in the file, puts tutorials first.
        foreach (var (key, kind) in new[] { ("tutorial", LevelType.Tutorial), ("main", LevelType.Main) })
        {
            if (!root.TryGetProperty(key, out var list))
            {
                continue;
            }
            var path = "$." + key;
            r.Kind(list, JsonValueKind.Array, path, "an array of levels");
            if (kind == LevelType.Main && list.GetArrayLength() == 0)
            {
                // The game plays the main levels for ever once the tutorial is done: an empty list leaves it nothing to load.
                throw r.Error(path, "the main list needs at least one level");
            }
            var i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                // The index starts again at 0 for each list while the place runs on: after two
                // tutorials, $.main[0] has place 3.
                var at = Index(path, i++);
                // Tutorials come first in play, so a level's place counts every level listed before it.
                var level = ReadLevel(r, entry, at, kind, levels.Count + 1);
                if (!names.TryAdd(level.Name, at))
                {
                    throw r.Error(at + ".name", $"the level name '{level.Name}' is also used at {names[level.Name]}", level.Name);
                }
                levels.Add(level);
            }
        }
        return levels;
    }

    /// <summary>
    /// Reads and checks one level. The place only serves as the default for levelCount.
    /// </summary>
    private static LevelDescription ReadLevel(Reader r, JsonElement e, string at, LevelType kind, int place)
    {
        r.Kind(e, JsonValueKind.Object, at, "a level object");
        r.Keys(e, at, LevelKeys);
        var name = r.String(e, at, "name", null);
        if (name.Length == 0 || name.AsSpan().IndexOfAny(['/', '\\', ':']) >= 0)
        {
            throw r.Error(at + ".name", $"'{name}' is not a level name (not empty, no '/', '\\\\' or ':')", name);
        }
        // The default place is at least 1, so 0 occurs only when it is written in the file.
        var levelCount = r.Int(e, at, "levelCount", place);
        if (levelCount < 0)
        {
            throw r.Error(at + ".levelCount", $"levelCount is a level index of 0 or more, not {levelCount}");
        }
        var theme = r.String(e, at, "theme", "meadow");
        // LevelBuilder.Build looks the theme up without a check of its own, so an unknown name
        // must be stopped here.
        if (!LevelBuilder.Themes.Contains(theme))
        {
            throw r.Error(at + ".theme", $"unknown theme '{theme}' (known: {string.Join(", ", LevelBuilder.Themes)})", theme);
        }
        var seed = r.Int(e, at, "seed", 1);
        var tip = r.String(e, at, "tip", "");
        // A tip of exactly 48 characters passes and one of 49 is refused. Length counts UTF-16
        // units, so some symbols count as two.
        if (tip.Length > MaxTipLength || tip.Contains('\n', StringComparison.Ordinal))
        {
            throw r.Error(at + ".tip", $"a tip is one short line (at most {MaxTipLength} characters)");
        }
        if (!e.TryGetProperty("lanes", out var lanesJson))
        {
            // The path is that of the level, since the missing value has none.
            throw r.Error(at, "a level needs \"lanes\"", "lanes");
        }
        var lanesAt = at + ".lanes";
        r.Kind(lanesJson, JsonValueKind.Array, lanesAt, "an array of lanes");
        var lanes = new List<LaneDescription>();
        var i = 0;
        foreach (var lane in lanesJson.EnumerateArray())
        {
            // Each lane is checked as it is read, so a bad lane is reported before any limit on
            // the level as a whole.
            lanes.Add(ReadLane(r, lane, Index(lanesAt, i++)));
        }
        // The same bounds as the rules for hand-made level files: far above any real level.
        if (lanes.Count > LevelRules.MaxLanes)
        {
            throw r.Error(lanesAt, $"a level may hold at most {LevelRules.MaxLanes} lanes, not {lanes.Count}");
        }
        var signLanes = 0;
        var cars = 0;
        for (var k = 0; k < lanes.Count; k++)
        {
            // Lanes that drive from the start do not wait for the sign: four lanes of which two
            // have atStart count as two. Their cars still count towards the level's total.
            signLanes += lanes[k].AtStart ? 0 : 1;
            cars += lanes[k].Cars;
            // Checked in the same pass that sums the cars, so an oversized lane is reported by its
            // own path before the total is judged.
            if (lanes[k].Cars > LevelRules.MaxCarsPerLane)
            {
                throw r.Error(Index(lanesAt, k) + ".cars", $"a lane may hold at most {LevelRules.MaxCarsPerLane} cars, not {lanes[k].Cars}");
            }
        }
        if (signLanes < LevelRules.MinLanes)
        {
            throw r.Error(lanesAt, $"the sign needs at least three lanes that wait for it, this level has {signLanes}");
        }
        if (cars > LevelRules.MaxCarsPerLevel)
        {
            throw r.Error(lanesAt, $"a level may hold at most {LevelRules.MaxCarsPerLevel} cars, not {cars}");
        }
        // Source reads like "FILE: $.main[0]", and the last argument keeps the entry as written.
        return new LevelDescription(name, kind, levelCount, lanes, theme, seed, tip, $"{r.File}: {at}", e);
    }

    /// <summary>
    /// Reads one lane: color, axis, dir and offset are required, the rest fall back to the defaults
    /// of LaneDescription.
    /// </summary>
    private static LaneDescription ReadLane(Reader r, JsonElement e, string at)
    {
        r.Kind(e, JsonValueKind.Object, at, "a lane object");
        r.Keys(e, at, LaneKeys);
        var color = r.String(e, at, "color", null);
        // LevelBuilder picks the lane's component by this name without a check, so both use the
        // same table.
        if (!LevelBuilder.Colours.Contains(color))
        {
            throw r.Error(at + ".color", $"unknown colour '{color}' (known: {string.Join(", ", LevelBuilder.Colours)})", color);
        }
        var axis = r.String(e, at, "axis", null);
        // Code that uses the axis tests only for "z" and takes anything else as "x", so a wrong
        // letter would otherwise pass silently.
        if (axis is not ("x" or "z"))
        {
            throw r.Error(at + ".axis", $"axis is \"x\" or \"z\", not '{axis}'", axis);
        }
        var dir = r.Int(e, at, "dir", null);
        // LevelBuilder multiplies distances by dir, so any other number would stretch or collapse
        // the lane.
        if (dir is not (1 or -1))
        {
            throw r.Error(at + ".dir", $"dir is 1 or -1, not {dir}");
        }
        // Built first from the required values alone, so that d carries the record's own defaults.
        // The next step uses them as fallbacks, which keeps the defaults in one place.
        var d = new LaneDescription(color, axis, dir, r.Float(e, at, "offset", null));
        d = d with
        {
            Cars = r.Int(e, at, "cars", d.Cars),
            Spacing = r.Float(e, at, "spacing", d.Spacing),
            Rate = r.Float(e, at, "rate", d.Rate),
            Target = r.Float(e, at, "target", d.Target),
            First = r.Float(e, at, "first", d.First),
            AtStart = r.Bool(e, at, "atStart", d.AtStart),
        };
        if (d.Cars < 1)
        {
            throw r.Error(at + ".cars", "a lane needs at least one car");
        }
        // Rate divides both the lane's Period and its travel time, so zero must not get through.
        // When both values are bad, the rate is the one reported.
        if (d.Spacing <= 0 || d.Rate <= 0)
        {
            throw r.Error(at + (d.Rate <= 0 ? ".rate" : ".spacing"), "spacing and rate must be above zero");
        }
        if (d.Rate > LevelRules.MaxRate)
        {
            throw r.Error(at + ".rate", $"a lane drives at most {LevelRules.MaxRate} units a second, not {d.Rate.ToString(CultureInfo.InvariantCulture)}");
        }
        // The offset may be negative, so its size is compared: an offset of -5 needs a target
        // above 5, and 5 itself is refused.
        if (d.Target <= MathF.Abs(d.Offset))
        {
            throw r.Error(at + ".target", "the target must lie farther along the axis than the road's offset, or the lane has no time base");
        }
        return d;
    }

    private static string Index(string path, int i) => string.Create(CultureInfo.InvariantCulture, $"{path}[{i}]");

    /// <summary>
    /// Holds the file name for messages and the checks shared by levels and lanes. One instance
    /// serves a whole Read call.
    /// </summary>
    private sealed class Reader(string file)
    {
        public string File { get; } = file;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write throw and the
        /// compiler knows the path ends there.
        /// </summary>
        public ContentException Error(string path, string detail, string? name = null) => new(File, path, detail, name);

        public void Kind(JsonElement v, JsonValueKind kind, string path, string shape)
        {
            if (v.ValueKind != kind)
            {
                throw Error(path, $"expected {shape}, found {v.ValueKind.ToString().ToLowerInvariant()}");
            }
        }

        /// <summary>
        /// Needs an object, so Kind must run first. Repeated keys are refused because a lookup
        /// would silently take the last one.
        /// </summary>
        public void Keys(JsonElement obj, string path, string[] allowed)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) < 0)
                {
                    throw Error($"{path}.{p.Name}", $"unknown key '{p.Name}' (known: {string.Join(", ", allowed)})", p.Name);
                }
                if (!seen.Add(p.Name))
                {
                    throw Error($"{path}.{p.Name}", $"'{p.Name}' is given twice", p.Name);
                }
            }
        }

        /// <summary>
        /// A null fallback marks the key as required, here and in Int and Float; Get then throws if
        /// it is absent, so the fallback is never returned as null.
        /// </summary>
        public string String(JsonElement obj, string path, string key, string? fallback)
        {
            if (!Get(obj, path, key, fallback is null, out var v))
            {
                return fallback!;
            }
            Kind(v, JsonValueKind.String, $"{path}.{key}", "a string");
            return v.GetString()!;
        }

        public int Int(JsonElement obj, string path, string key, int? fallback)
        {
            if (!Get(obj, path, key, fallback is null, out var v))
            {
                return fallback!.Value;
            }
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 or 3000000000, which gives the same error.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            {
                throw Error($"{path}.{key}", $"expected a whole number, found {v.GetRawText()}");
            }
            return n;
        }

        public float Float(JsonElement obj, string path, string key, float? fallback)
        {
            if (!Get(obj, path, key, fallback is null, out var v))
            {
                return fallback!.Value;
            }
            Kind(v, JsonValueKind.Number, $"{path}.{key}", "a number");
            var f = v.GetSingle();
            // A number too large for a float, such as 1e99, can be read as infinity, which would
            // spoil every later distance.
            if (!float.IsFinite(f))
            {
                throw Error($"{path}.{key}", "expected a finite number");
            }
            return f;
        }

        public bool Bool(JsonElement obj, string path, string key, bool fallback)
        {
            if (!Get(obj, path, key, false, out var v))
            {
                return fallback;
            }
            // JSON true and false are two separate kinds, so the single-kind check cannot be used.
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw Error($"{path}.{key}", $"expected true or false, found {v.GetRawText()}");
            }
            return v.GetBoolean();
        }

        /// <summary>
        /// Returns true when the key is present, false when an optional one is absent, and throws
        /// when a required one is. A key written as null counts as present, so it fails the
        /// caller's type check instead of taking the default.
        /// </summary>
        private bool Get(JsonElement obj, string path, string key, bool required, out JsonElement v)
        {
            if (obj.TryGetProperty(key, out v))
            {
                return true;
            }
            if (required)
            {
                throw Error(path, $"missing \"{key}\"", key);
            }
            return false;
        }
    }
}
