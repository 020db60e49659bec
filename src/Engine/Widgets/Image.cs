namespace Junction.Engine.Widgets;

/// <summary>A flat picture drawn from a shape: a panel, a card, a badge.</summary>
public sealed class Image : Graphic
{
    /// <summary>The shape.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of the outline; transparent for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Width of the outline (and of a ring), in canvas units.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of a soft drop shadow below the shape; transparent for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>How far the shadow drops, in canvas units.</summary>
    public float ShadowOffset { get; set; } = 12f;
}
