using Junction.Engine;
using Junction.Engine.Paths;

[assembly: ContentPathLook(typeof(Junction.Game.Gameplay.RoadStyle))]

namespace Junction.Game.Gameplay;

/// <summary>The game's road, for the <see cref="BezierPath"/> on the same object: an asphalt ribbon with edge lines and a dashed centre line.</summary>
/// <remarks>
/// A path without one is drawn as a road of the defaults (the game declares them its paths' look). Sizes are
/// world units. The look is described again only when a value changed since it was last read.
/// </remarks>
public sealed class RoadStyle : PathStyle
{
    private const float AsphaltLift = 0.02f;
    private const float PaintLift = 0.035f;
    private const float EdgeInset = 0.25f;
    private const float ShortestDash = 0.05f;

    private PathLook? _look;
    private (float, Color, Color, float, float) _described;

    /// <summary>Width of the asphalt.</summary>
    public float Width { get; set; } = 5.4f;

    /// <summary>Colour of the asphalt.</summary>
    public Color Asphalt { get; set; } = Color.Parse("#3A3D44FF");

    /// <summary>Colour of the edge and centre lines.</summary>
    public Color Lines { get; set; } = Color.Parse("#F2F2EBFF");

    /// <summary>Width of each painted line.</summary>
    public float LineWidth { get; set; } = 0.14f;

    /// <summary>Length of one dash of the centre line (at least 0.05); the gaps are as long.</summary>
    public float DashLength { get; set; } = 1.2f;

    /// <inheritdoc/>
    public override PathLook Look
    {
        get
        {
            var values = (Width, Asphalt, Lines, LineWidth, DashLength);
            if (_look is null || !values.Equals(_described))
            {
                _look = Describe();
                _described = values;
            }
            return _look;
        }
    }

    private PathLook Describe()
    {
        var half = Width * 0.5f;
        var edge = half - EdgeInset;
        var line = LineWidth * 0.5f;
        return new PathLook(
        [
            new PathBand(-half, half, AsphaltLift, Asphalt),
            new PathBand(-edge - line, -edge + line, PaintLift, Lines),
            new PathBand(edge - line, edge + line, PaintLift, Lines),
            new PathBand(-line, line, PaintLift, Lines, MathF.Max(ShortestDash, DashLength)),
        ]);
    }
}
