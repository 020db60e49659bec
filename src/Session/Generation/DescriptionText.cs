using System.Globalization;
using System.Text;
using System.Text.Json;
using Junction.Game.Levels;

namespace Junction.Session.Generation;

/// <summary>A level description as lines of a description file: the level on one line, then a line per lane.</summary>
public static class DescriptionText
{
    /// <summary>The entry of a level named <paramref name="name"/> with <paramref name="lanes"/>; its place in the list gives its level count.</summary>
    public static string Of(string name, string theme, int seed, string tip, IReadOnlyList<LaneDescription> lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": {JsonSerializer.Serialize(name)}, \"theme\": \"{theme}\", \"seed\": {seed}");
        if (tip.Length > 0)
        {
            b.Append(", \"tip\": ").Append(JsonSerializer.Serialize(tip));
        }
        b.Append(",\n      \"lanes\": [");
        for (var i = 0; i < lanes.Count; i++)
        {
            var l = lanes[i];
            b.Append(CultureInfo.InvariantCulture, $"\n        {{ \"color\": \"{l.Color}\", \"axis\": \"{l.Axis}\", \"dir\": {l.Dir}, \"offset\": {N(l.Offset)}");
            if (l.AtStart)
            {
                b.Append(", \"atStart\": true");
            }
            b.Append(CultureInfo.InvariantCulture, $", \"rate\": {N(l.Rate)}, \"spacing\": {N(l.Spacing)}, \"cars\": {l.Cars}");
            var defaults = new LaneDescription(l.Color, l.Axis, l.Dir, l.Offset);
            if (l.Target != defaults.Target)
            {
                b.Append(CultureInfo.InvariantCulture, $", \"target\": {N(l.Target)}");
            }
            if (l.First != defaults.First)
            {
                b.Append(CultureInfo.InvariantCulture, $", \"first\": {N(l.First)}");
            }
            b.Append(i + 1 < lanes.Count ? " }," : " }");
        }
        b.Append(" ] }");
        return b.ToString();
    }

    /// <summary>The entry of <paramref name="level"/> with its lanes replaced by <paramref name="lanes"/>.</summary>
    public static string Of(LevelDescription level, IReadOnlyList<LaneDescription> lanes)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Of(level.Name, level.Theme, level.Seed, level.Tip, lanes);
    }

    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
