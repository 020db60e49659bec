namespace Junction.Desktop.Rendering;

/// <summary>How wide text is in the shipped faces, read without a GL context, from the same glyph tables the atlas lays text out by.</summary>
/// <remarks>For checks of layout that run with no window: whether a label fits its box.</remarks>
internal sealed class FontMetrics
{
    private readonly Glyph[][] _glyphs;

    private FontMetrics(Glyph[][] glyphs)
    {
        _glyphs = glyphs;
    }

    /// <summary>Reads both faces from <see cref="Fonts.Folder"/>.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing from the game's content.</exception>
    public static FontMetrics Load() => new(Fonts.Layout().Glyphs);

    /// <summary>The width of <paramref name="text"/> drawn <paramref name="size"/> high with <paramref name="spacing"/> between letters, in the units of both.</summary>
    public float Measure(string text, float size, bool bold, float spacing) => Fonts.Measure(_glyphs, text, size, bold, spacing);
}
