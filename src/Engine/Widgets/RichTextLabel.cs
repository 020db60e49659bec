namespace Junction.Engine.Widgets;

/// <summary>Text with markup: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) and <c>&lt;size=N&gt;</c>, each closed by its end tag.</summary>
/// <remarks>A tag that is not one of these, or is malformed, is shown as text. Unclosed tags run to the end.</remarks>
public sealed class RichTextLabel : TextGraphic
{
    protected override TextRun[] Parse(string text) => RichText.Parse(text);
}
