namespace Junction.Engine.Widgets;

/// <summary>A widget that draws something in a colour.</summary>
public abstract class Graphic : Widget
{
    /// <summary>The colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier set by the selectable that drives this graphic (hover, pressed, disabled looks).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);
}
