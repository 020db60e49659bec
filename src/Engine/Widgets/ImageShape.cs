namespace Junction.Engine.Widgets;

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
