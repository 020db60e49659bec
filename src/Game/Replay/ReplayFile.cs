using System.Globalization;

namespace Junction.Game.Replay;

/// <summary>What a recorded press did: the main menu's start button, a tap on the road, the success card's button, the failure card's.</summary>
public enum PressKind
{
    /// <summary>The main menu's start button.</summary>
    Start,

    /// <summary>A tap anywhere over no widget.</summary>
    Tap,

    /// <summary>The success card's button (the next level).</summary>
    Next,

    /// <summary>The failure card's button (the same level again).</summary>
    Retry,
}

/// <summary>One recorded press: the level it was made in, its game time in seconds since that level was loaded, and what it did.</summary>
/// <param name="Level">The level's name.</param>
/// <param name="Seconds">Game seconds since the level was loaded.</param>
/// <param name="Kind">What the press did.</param>
/// <param name="Line">The line of the file it came from (0 for a press not read from a file).</param>
public readonly record struct RecordedPress(string Level, double Seconds, PressKind Kind, int Line = 0);

/// <summary>The replay file: the first line <c># junction replay 1</c>, then one line per press, <c>LEVEL SECONDS KIND</c>.</summary>
/// <remarks>
/// SECONDS are written with six decimals in the invariant culture; KIND is start, tap, next or retry. Blank
/// lines and further lines beginning with # are allowed. The file comes from outside (a player's bug report),
/// so reading checks every line and names the file and line of the first bad one.
/// </remarks>
public static class ReplayFile
{
    /// <summary>The first line of every replay file.</summary>
    public const string Header = "# junction replay 1";

    /// <summary>The text of one press's line.</summary>
    public static string Format(RecordedPress press) =>
        string.Create(CultureInfo.InvariantCulture, $"{press.Level} {press.Seconds:0.000000} {KindName(press.Kind)}");

    /// <summary>The word of <paramref name="kind"/> in the file.</summary>
    public static string KindName(PressKind kind) => kind switch
    {
        PressKind.Start => "start",
        PressKind.Tap => "tap",
        PressKind.Next => "next",
        _ => "retry",
    };

    /// <summary>Reads the presses of <paramref name="file"/>.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or a line is bad; the message starts with the file and line.</exception>
    public static IReadOnlyList<RecordedPress> Read(string file)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InvalidDataException($"{file}: cannot read the replay: {e.Message}", e);
        }
        return Parse(lines, file);
    }

    /// <summary>Reads the presses of the lines of a replay file called <paramref name="file"/> (for the messages).</summary>
    /// <exception cref="InvalidDataException">A line is bad; the message starts with the file and line.</exception>
    public static IReadOnlyList<RecordedPress> Parse(IReadOnlyList<string> lines, string file)
    {
        if (lines.Count == 0 || lines[0].TrimEnd() != Header)
        {
            throw new InvalidDataException($"{file}:1: not a replay file: the first line must be '{Header}'");
        }
        var presses = new List<RecordedPress>();
        for (var i = 1; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }
            var at = $"{file}:{i + 1}";
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3)
            {
                throw new InvalidDataException($"{at}: expected 'LEVEL SECONDS KIND', not '{Shorten(text)}'");
            }
            if (!double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
            {
                throw new InvalidDataException($"{at}: SECONDS must be a number of seconds of at least 0, not '{Shorten(parts[1])}'");
            }
            var kind = parts[2] switch
            {
                "start" => PressKind.Start,
                "tap" => PressKind.Tap,
                "next" => PressKind.Next,
                "retry" => PressKind.Retry,
                _ => throw new InvalidDataException($"{at}: KIND must be start, tap, next or retry, not '{Shorten(parts[2])}'"),
            };
            // Within one play of a level the presses come in time order; a next or retry ends the play.
            if (presses.Count > 0 && presses[^1] is { Kind: not (PressKind.Next or PressKind.Retry) } last && last.Level == parts[0] && seconds < last.Seconds)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{at}: {seconds} s comes before the press of line {last.Line} ({last.Seconds} s) in the same play of {parts[0]}"));
            }
            presses.Add(new RecordedPress(parts[0], seconds, kind, i + 1));
        }
        return presses;
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";
}
