namespace Junction.Engine.Widgets;

/// <summary>Base of everything drawn on or touched through a canvas.</summary>
/// <remarks>A widget gets a <see cref="Widgets.RectTransform"/> on its object at creation when it has none.</remarks>
public abstract class Widget : Behaviour
{
    /// <summary>Whether the widget catches the pointer: hit tests see it and it blocks what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle of the widget's object.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}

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

/// <summary>How an image fills its rectangle.</summary>
public enum ImageShape
{
    /// <summary>A rectangle, with corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    Rectangle,

    /// <summary>An ellipse touching the rectangle's sides.</summary>
    Ellipse,

    /// <summary>A ring: an ellipse outline of <see cref="Image.OutlineWidth"/>.</summary>
    Ring,

    /// <summary>A triangle pointing up, its base on the rectangle's bottom.</summary>
    Triangle,
}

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
