namespace Junction.Engine.Paths;

/// <summary>How the host draws the <see cref="BezierPath"/> on the same object: a road ribbon with edge lines and a dashed centre line.</summary>
/// <remarks>A path without one is drawn with the defaults. Sizes are world units.</remarks>
public sealed class RoadStyle : Behaviour
{
    /// <summary>Width of the asphalt.</summary>
    public float Width { get; set; } = 5.4f;

    /// <summary>Colour of the asphalt.</summary>
    public Color Asphalt { get; set; } = Color.Parse("#3A3D44FF");

    /// <summary>Colour of the edge and centre lines.</summary>
    public Color Lines { get; set; } = Color.Parse("#F2F2EBFF");

    /// <summary>Width of each painted line.</summary>
    public float LineWidth { get; set; } = 0.14f;

    /// <summary>Length of one dash of the centre line; the gaps are as long.</summary>
    public float DashLength { get; set; } = 1.2f;
}
