/*
 * Turns text with bold, italic, color and size tags into a flat array of runs, each with one style
 * and a flag saying that it begins a new line. Parse scans once from left to right, gathers
 * characters in a buffer and flushes them as a run whenever a line or a style ends. TryTag
 * recognises a tag and reads its value, and Open checks that a closing tag has something to close.
 * Whatever fails these checks stays in the text as written, so bad markup shows up instead of
 * raising an error.
 */
using System.Globalization;

namespace Junction.Engine.Widgets;

/// <summary>The markup reader of <see cref="RichTextLabel"/>.</summary>
public static class RichText
{
    /// <summary>Splits marked-up text into styled runs.</summary>
    public static TextRun[] Parse(string text)
    {
        var runs = new List<TextRun>();
        // Colors and sizes are stacks because closing a tag must bring back the enclosing value;
        // bold and italic only need a nesting depth.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var italic = 0;
        var newLine = false;
        var current = new System.Text.StringBuilder();

        // Must run before the style state changes, since a run takes the style in force at the
        // flush. With an empty buffer it does nothing and leaves newLine set for the next run.
        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 0f, bold > 0, italic > 0, newLine));
                current.Clear();
                newLine = false;
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                // Still set only if no text came since the previous break. In "a\n\nb" the second
                // break adds the empty run, and b then starts a line of its own.
                if (newLine)
                {
                    // An empty line: keep it as an empty run.
                    runs.Add(new TextRun("", null, sizes.Count > 0 ? sizes.Peek() : 0f, false, false, true));
                }
                newLine = true;
                i++;
                continue;
            }
            // Dropped, so a CR LF pair counts as one line break.
            if (ch == '\r')
            {
                i++;
                continue;
            }
            if (ch == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    // On failure the '<' is added as plain text and the scan moves on by one
                    // character, so in "<<b>" the first '<' is kept and the tag after it still
                    // works.
                    if (TryTag(tag, out var kind, out var closing, out var color, out var size) && (!closing || Open(kind, colors, sizes, bold, italic)))
                    {
                        Flush();
                        switch (kind)
                        {
                            case Tag.Bold:
                                bold += closing ? -1 : 1;
                                break;
                            case Tag.Italic:
                                italic += closing ? -1 : 1;
                                break;
                            case Tag.Color:
                                if (closing)
                                {
                                    colors.Pop();
                                }
                                else
                                {
                                    colors.Push(color);
                                }
                                break;
                            default:
                                if (closing)
                                {
                                    sizes.Pop();
                                }
                                else
                                {
                                    sizes.Push(size);
                                }
                                break;
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            current.Append(ch);
            i++;
        }
        Flush();
        // Text that ends in a line break gets a last empty line, so "a\n" gives two runs.
        if (newLine)
        {
            runs.Add(new TextRun("", null, 0f, false, false, true));
        }
        return [.. runs];
    }

    private enum Tag
    {
        Bold,
        Italic,
        Color,
        Size,
    }

    /// <summary>
    /// Looks only at the tag's own kind, so tags may close out of order: in
    /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;y" x is bold and italic, y only italic.
    /// </summary>
    private static bool Open(Tag kind, Stack<Color> colors, Stack<float> sizes, int bold, int italic) => kind switch
    {
        Tag.Bold => bold > 0,
        Tag.Italic => italic > 0,
        Tag.Color => colors.Count > 0,
        _ => sizes.Count > 0,
    };

    /// <summary>
    /// The out values count only when the result is true; kind and size may be set on a failed
    /// match as well.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out Tag kind, out bool closing, out Color color, out float size)
    {
        color = default;
        size = 0f;
        closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        kind = Tag.Bold;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.Bold;
            return true;
        }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.Italic;
            return true;
        }
        if (closing)
        {
            if (body.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                kind = Tag.Color;
                return true;
            }
            if (body.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                kind = Tag.Size;
                return true;
            }
            return false;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.Color;
            var v = body[6..].Trim('"');
            // Takes '#' with six or eight digits, quoted or not, and checks them before
            // Color.Parse runs. A color name fails here, and its tag stays in the text.
            if (v.Length is 7 or 9 && v[0] == '#' && uint.TryParse(v[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            {
                color = Color.Parse(v.ToString());
                return true;
            }
            return false;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.Size;
            var v = body[5..].Trim('"');
            // The invariant culture makes "1.5" read the same under every locale. Zero is refused
            // because a run uses size 0 to say that no size tag is open.
            return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
        }
        return false;
    }
}
