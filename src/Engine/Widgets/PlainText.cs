namespace Junction.Engine.Widgets;

/// <summary>Text drawn as written.</summary>
public sealed class PlainText : TextGraphic
{
    protected override TextRun[] Parse(string text) => Lines(text);
}
