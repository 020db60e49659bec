using System.Globalization;
using System.Text;
using Junction.Session;

namespace Junction.Tools.LevelCheck;

/// <summary>The solutions file for autoplay: level name to start press and tap times, seconds after the level is loaded.</summary>
internal static class Solutions
{
    public static string Format(IEnumerable<LevelReport> reports)
    {
        var b = new StringBuilder();
        b.Append("{\n  \"levels\": {");
        var first = true;
        foreach (var r in reports.OrderBy(r => r.Name, StringComparer.Ordinal))
        {
            b.Append(first ? "\n" : ",\n");
            first = false;
            var taps = r.Schedule.Skip(1).Select(s => s.ToString("0.####", CultureInfo.InvariantCulture));
            var start = r.Schedule.Count > 0 ? r.Schedule[0].ToString("0.####", CultureInfo.InvariantCulture) : "0";
            b.Append(CultureInfo.InvariantCulture, $"    \"{r.Name}\": {{ \"start\": {start}, \"taps\": [{string.Join(", ", taps)}] }}");
        }
        b.Append("\n  }\n}\n");
        return b.ToString();
    }
}
