using System.Globalization;
using System.Text;
using Junction.Engine.Storage;

namespace Junction.Game.Replay;

/// <summary>What a recorded line does: a press (the main menu's start button, a tap on the road, the success card's button, the failure card's), a pause, or a level loaded from outside play.</summary>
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

    /// <summary>The game paused (Esc, focus lost) for <see cref="RecordedPress.Wall"/> wall seconds.</summary>
    Pause,

    /// <summary>The level <see cref="RecordedPress.Name"/> loaded by a way no press shows: LEVELS, <c>--level</c>, a hint's restart.</summary>
    Load,
}

/// <summary>One recorded line: the level it was made in, its game time in seconds since that level was loaded, and what it did.</summary>
/// <param name="Level">The level's name; empty for a load that comes with no level in play (at once).</param>
/// <param name="Seconds">Game seconds since the level was loaded.</param>
/// <param name="Kind">What the line does.</param>
/// <param name="Line">The line of the file it came from (0 for a press not read from a file).</param>
/// <param name="Name">The level a <see cref="PressKind.Load"/> loads; null otherwise.</param>
/// <param name="Wall">Wall seconds a <see cref="PressKind.Pause"/> lasts; 0 otherwise.</param>
public readonly record struct RecordedPress(string Level, double Seconds, PressKind Kind, int Line = 0, string? Name = null, double Wall = 0);

/// <summary>A replay file read: its lines, and a note when its last line was torn (a recording cut off mid-line) and left out.</summary>
/// <param name="Presses">The lines in file order.</param>
/// <param name="TornLine">The message about a torn last line, or null.</param>
public sealed record ReplayScript(IReadOnlyList<RecordedPress> Presses, string? TornLine);

/// <summary>The replay file: the first line <c># junction replay 1</c>, then one line per press, pause or load.</summary>
/// <remarks>
/// A press is <c>LEVEL SECONDS KIND</c> (KIND start, tap, next or retry), a pause <c>LEVEL SECONDS pause WALL</c>,
/// a level loaded from outside play <c>LEVEL SECONDS level NAME</c>, or <c>level NAME</c> when no level was in
/// play (the first line of a recording). SECONDS are game seconds since LEVEL was loaded, written with six
/// decimals in the invariant culture. Blank lines and further lines beginning with # are allowed. The file
/// comes from outside (a player's bug report), so it is read as content is: a regular file of at most
/// <see cref="MaxFileBytes"/>, every value bounded, every line checked; a message names the file and line
/// of the first bad one, shortened and with control characters escaped.
/// </remarks>
public static class ReplayFile
{
    /// <summary>The first line of every replay file.</summary>
    public const string Header = "# junction replay 1";

    /// <summary>The largest replay file read: some hundred thousand presses, far beyond any session.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>The largest SECONDS or WALL a line may give: a day.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    /// <summary>The longest level name a line may give, far above any shipped one.</summary>
    public const int MaxNameLength = 200;

    /// <summary>The text of one line.</summary>
    public static string Format(RecordedPress press) => press.Kind switch
    {
        PressKind.Load when press.Level.Length == 0 => $"level {press.Name}",
        PressKind.Load => string.Create(CultureInfo.InvariantCulture, $"{press.Level} {press.Seconds:0.000000} level {press.Name}"),
        PressKind.Pause => string.Create(CultureInfo.InvariantCulture, $"{press.Level} {press.Seconds:0.000000} pause {press.Wall:0.000000}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{press.Level} {press.Seconds:0.000000} {KindName(press.Kind)}"),
    };

    /// <summary>The word of <paramref name="kind"/> in the file.</summary>
    public static string KindName(PressKind kind) => kind switch
    {
        PressKind.Start => "start",
        PressKind.Tap => "tap",
        PressKind.Next => "next",
        PressKind.Retry => "retry",
        PressKind.Pause => "pause",
        _ => "level",
    };

    /// <summary>Reads the lines of <paramref name="file"/>.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read, is no regular file or too large, or a line is bad; the message starts with the file (and line).</exception>
    public static ReplayScript Read(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        byte[] bytes;
        try
        {
            bytes = FileStore.ReadRegularFile(file, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"{Escape(file)}: cannot read the replay: {e.Message}", e);
        }
        var start = bytes.AsSpan().StartsWith(FileStore.Utf8Bom) ? FileStore.Utf8Bom.Length : 0;
        var text = Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        var lines = text.Split('\n');
        // A whole file ends in a newline, which leaves one empty piece after it; without one the last line may be torn.
        var endsWhole = lines[^1].Length == 0;
        return ParseScript(endsWhole ? lines[..^1] : lines, file, lastMayBeTorn: !endsWhole);
    }

    /// <summary>Reads the lines of a replay file called <paramref name="file"/> (for the messages); every line must be whole.</summary>
    /// <exception cref="InvalidDataException">A line is bad; the message starts with the file and line.</exception>
    public static IReadOnlyList<RecordedPress> Parse(IReadOnlyList<string> lines, string file) => ParseScript(lines, file, false).Presses;

    /// <summary>Reads the lines of a replay file; a bad last line is left out with a note when <paramref name="lastMayBeTorn"/> (the file did not end in a newline).</summary>
    /// <exception cref="InvalidDataException">A line is bad; the message starts with the file and line.</exception>
    public static ReplayScript ParseScript(IReadOnlyList<string> lines, string file, bool lastMayBeTorn)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(file);
        var shownFile = Escape(file);
        if (lines.Count == 0 || lines[0].TrimEnd() != Header)
        {
            throw new InvalidDataException($"{shownFile}:1: not a replay file: the first line must be '{Header}'");
        }
        var presses = new List<RecordedPress>();
        string? torn = null;
        for (var i = 1; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }
            RecordedPress press;
            try
            {
                press = ParseLine(text, $"{shownFile}:{i + 1}", i + 1, presses.Count > 0 ? presses[^1] : null);
            }
            catch (InvalidDataException) when (lastMayBeTorn && i == lines.Count - 1)
            {
                torn = $"{shownFile}:{i + 1}: the last line is torn (the recording was cut off), so it is left out: '{Shorten(text)}'";
                break;
            }
            presses.Add(press);
        }
        return new ReplayScript(presses, torn);
    }

    private static RecordedPress ParseLine(string text, string at, int line, RecordedPress? last)
    {
        var parts = text.Split((char[]?)null, 5, StringSplitOptions.RemoveEmptyEntries);
        if (parts is ["level", var name])
        {
            return new RecordedPress("", 0, PressKind.Load, line, CheckName(name, at));
        }
        if (parts.Length is not (3 or 4))
        {
            throw new InvalidDataException($"{at}: expected 'LEVEL SECONDS KIND', 'LEVEL SECONDS pause WALL', 'LEVEL SECONDS level NAME' or 'level NAME', not '{Shorten(text)}'");
        }
        var level = CheckName(parts[0], at);
        var seconds = Seconds(parts[1], at, "SECONDS");
        var kind = parts[2] switch
        {
            "start" => PressKind.Start,
            "tap" => PressKind.Tap,
            "next" => PressKind.Next,
            "retry" => PressKind.Retry,
            "pause" => PressKind.Pause,
            "level" => PressKind.Load,
            _ => throw new InvalidDataException($"{at}: KIND must be start, tap, next, retry, pause or level, not '{Shorten(parts[2])}'"),
        };
        if ((parts.Length == 4) != kind is PressKind.Pause or PressKind.Load)
        {
            throw new InvalidDataException(kind switch
            {
                PressKind.Pause => $"{at}: a pause is 'LEVEL SECONDS pause WALL', not '{Shorten(text)}'",
                PressKind.Load => $"{at}: a level line is 'LEVEL SECONDS level NAME', not '{Shorten(text)}'",
                _ => $"{at}: expected 'LEVEL SECONDS KIND', not '{Shorten(text)}'",
            });
        }
        // Within one play of a level the lines come in time order; a next, retry or load ends the play.
        if (last is { Kind: not (PressKind.Next or PressKind.Retry or PressKind.Load) } l && l.Level == level && seconds < l.Seconds)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{at}: {seconds} s comes before line {l.Line} ({l.Seconds} s) in the same play of {Shorten(level)}"));
        }
        return kind switch
        {
            PressKind.Pause => new RecordedPress(level, seconds, kind, line, Wall: Seconds(parts[3], at, "WALL")),
            PressKind.Load => new RecordedPress(level, seconds, kind, line, Name: CheckName(parts[3], at)),
            _ => new RecordedPress(level, seconds, kind, line),
        };
    }

    private static double Seconds(string text, string at, string what) =>
        text.Length <= 32 && double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds <= MaxSeconds
            ? seconds
            : throw new InvalidDataException($"{at}: {what} must be a number of seconds from 0 to {MaxSeconds:0} (a day), not '{Shorten(text)}'");

    private static string CheckName(string name, string at) =>
        name.Length <= MaxNameLength && !name.Any(char.IsControl)
            ? name
            : throw new InvalidDataException($"{at}: a level name is at most {MaxNameLength} characters of text, not '{Shorten(name)}'");

    /// <summary>Checks that every level a line names is one of <paramref name="known"/>.</summary>
    /// <exception cref="InvalidDataException">A line names another; the message gives the file and line.</exception>
    public static void CheckLevels(IReadOnlyList<RecordedPress> presses, string file, IReadOnlySet<string> known)
    {
        ArgumentNullException.ThrowIfNull(presses);
        ArgumentNullException.ThrowIfNull(known);
        foreach (var p in presses)
        {
            foreach (var name in (ReadOnlySpan<string?>)[p.Level, p.Name])
            {
                if (!string.IsNullOrEmpty(name) && !known.Contains(name))
                {
                    throw new InvalidDataException($"{Escape(file)}:{p.Line}: there is no level '{Shorten(name)}'");
                }
            }
        }
    }

    /// <summary>The level a replay of <paramref name="presses"/> starts at: that of its first line (or the one it loads), or null for none.</summary>
    public static string? FirstLevel(IReadOnlyList<RecordedPress> presses) =>
        presses is [var first, ..] ? first.Level.Length > 0 ? first.Level : first.Name : null;

    /// <summary>Text from a file made fit for a one-line message: at most 60 characters, control characters and the like escaped.</summary>
    public static string Shorten(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cut = text.Length > 60 ? text[..57] : text;
        return Escape(cut) + (cut.Length < text.Length ? "..." : "");
    }

    /// <summary>Text with control characters, lone surrogates and the replacement character of bytes that were no UTF-8 written as \uXXXX escapes.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        StringBuilder? b = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var odd = char.IsControl(c) || c == '\uFFFD' || (char.IsSurrogate(c) && !pair && !(char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])));
            if (odd)
            {
                b ??= new StringBuilder(text, 0, i, text.Length + 16);
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                b?.Append(c);
            }
        }
        return b?.ToString() ?? text;
    }
}
