namespace Junction.Engine.Widgets;

/// <summary>A piece of text in one style; a label's text is a list of runs.</summary>
/// <param name="Text">The characters (no line breaks).</param>
/// <param name="Color">The colour, or null for the label's colour.</param>
/// <param name="Size">The font size in canvas units, or 0 for the label's size.</param>
/// <param name="Bold">Bold.</param>
/// <param name="Italic">Italic.</param>
/// <param name="NewLine">Whether the run starts a new line.</param>
public readonly record struct TextRun(string Text, Color? Color, float Size, bool Bold, bool Italic, bool NewLine);
