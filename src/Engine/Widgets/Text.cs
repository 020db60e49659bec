using System.Globalization;

namespace Junction.Engine.Widgets;

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A piece of text in one style; a label's text is a list of runs.</summary>
/// <param name="Text">The characters (no line breaks).</param>
/// <param name="Color">The colour, or null for the label's colour.</param>
/// <param name="Size">The font size in canvas units, or 0 for the label's size.</param>
/// <param name="Bold">Bold.</param>
/// <param name="Italic">Italic.</param>
/// <param name="NewLine">Whether the run starts a new line.</param>
public readonly record struct TextRun(string Text, Color? Color, float Size, bool Bold, bool Italic, bool NewLine);

/// <summary>Base of text widgets: the text, its size and alignment, and its runs, parsed once per change.</summary>
/// <remarks>Text does not catch the pointer unless <see cref="Widget.RaycastTarget"/> is set.</remarks>
public abstract class TextGraphic : Graphic
{
    private string _text = "";
    private TextRun[] _runs = [];
    private bool _parsed;
    private float _fontSize = 48f;
    private TextAlignment _alignment = TextAlignment.Center;
    private bool _bold;
    private float _letterSpacing = 2f;

    protected TextGraphic()
    {
        RaycastTarget = false;
    }

    /// <summary>The text as written.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v != _text)
            {
                _text = v;
                _parsed = false;
                Changed();
            }
        }
    }

    /// <summary>Font size in canvas units (the height of a line).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    /// <summary>Horizontal alignment; text is centred vertically.</summary>
    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Bold for the whole text.</summary>
    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float LetterSpacing
    {
        get => _letterSpacing;
        set => Set(ref _letterSpacing, value);
    }

    /// <summary>Counts changes of the text and of everything that shapes it (size, alignment, bold, spacing), so that drawers measure and lay it out once per change.</summary>
    public int Version { get; private set; }

    /// <summary>The text split into styled runs.</summary>
    public ReadOnlySpan<TextRun> Runs
    {
        get
        {
            if (!_parsed)
            {
                _runs = Parse(_text);
                _parsed = true;
            }
            return _runs;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        Version++;
        SceneObjectOrNull?.Transform.MarkLayoutChanged();
    }

    /// <summary>Splits text into runs.</summary>
    protected abstract TextRun[] Parse(string text);

    /// <summary>Splits text at line breaks into unstyled runs.</summary>
    protected static TextRun[] Lines(string text)
    {
        var parts = text.Split('\n');
        var runs = new TextRun[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            runs[i] = new TextRun(parts[i].TrimEnd('\r'), null, 0f, false, false, i > 0);
        }
        return runs;
    }
}

/// <summary>Text drawn as written.</summary>
public sealed class PlainText : TextGraphic
{
    protected override TextRun[] Parse(string text) => Lines(text);
}

/// <summary>Text with markup: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) and <c>&lt;size=N&gt;</c>, each closed by its end tag.</summary>
/// <remarks>A tag that is not one of these, or is malformed, is shown as text. Unclosed tags run to the end.</remarks>
public sealed class RichTextLabel : TextGraphic
{
    protected override TextRun[] Parse(string text) => RichText.Parse(text);
}

/// <summary>The markup reader of <see cref="RichTextLabel"/>.</summary>
public static class RichText
{
    /// <summary>Splits marked-up text into styled runs.</summary>
    public static TextRun[] Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var italic = 0;
        var newLine = false;
        var current = new System.Text.StringBuilder();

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
                if (newLine)
                {
                    // An empty line: keep it as an empty run.
                    runs.Add(new TextRun("", null, sizes.Count > 0 ? sizes.Peek() : 0f, false, false, true));
                }
                newLine = true;
                i++;
                continue;
            }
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

    private static bool Open(Tag kind, Stack<Color> colors, Stack<float> sizes, int bold, int italic) => kind switch
    {
        Tag.Bold => bold > 0,
        Tag.Italic => italic > 0,
        Tag.Color => colors.Count > 0,
        _ => sizes.Count > 0,
    };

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
            return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
        }
        return false;
    }
}
