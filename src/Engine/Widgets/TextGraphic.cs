namespace Junction.Engine.Widgets;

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
