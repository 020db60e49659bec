using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>A picture a game describes in shapes every host draws, for a sprite to show (<see cref="SpriteRenderer.Picture"/>).</summary>
/// <remarks>
/// The shapes are drawn in order, later over earlier, on a transparent square <see cref="Extent"/> units
/// wide, origin at the top left and y pointing down. A host paints a picture once and keeps it by
/// reference: make each picture once and share it.
/// </remarks>
public sealed class SpritePicture
{
    /// <summary>The width and height of the square the shapes are placed on.</summary>
    public const float Extent = 256f;

    /// <summary>Makes a picture of <paramref name="shapes"/>.</summary>
    /// <exception cref="ArgumentException">No name, or no shapes.</exception>
    public SpritePicture(string name, IReadOnlyList<PictureShape> shapes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(shapes);
        if (shapes.Count == 0)
        {
            throw new ArgumentException("a picture needs at least one shape", nameof(shapes));
        }
        Name = name;
        Shapes = [.. shapes];
    }

    /// <summary>The picture's name, for messages and tools.</summary>
    public string Name { get; }

    /// <summary>The shapes, in drawing order.</summary>
    public IReadOnlyList<PictureShape> Shapes { get; }

    public override string ToString() => Name;
}

/// <summary>One shape of a <see cref="SpritePicture"/>, in the picture's units.</summary>
/// <param name="Color">The shape's colour.</param>
public abstract record PictureShape(Color Color)
{
    /// <summary>A filled regular octagon with flat top and sides, <paramref name="Apothem"/> from its centre to each side.</summary>
    public sealed record Octagon(Vector2 Centre, float Apothem, Color Color) : PictureShape(Color);

    /// <summary>The outline of an octagon like <see cref="Octagon"/>: a band <paramref name="Thickness"/> wide, centred on the sides at <paramref name="Apothem"/>.</summary>
    public sealed record OctagonOutline(Vector2 Centre, float Apothem, float Thickness, Color Color) : PictureShape(Color);

    /// <summary>One line of text of height <paramref name="Size"/>, centred on <paramref name="Centre"/>.</summary>
    public sealed record Text(string Content, Vector2 Centre, float Size, bool Bold, Color Color) : PictureShape(Color);

    /// <summary>A filled circle of <paramref name="Radius"/> around <paramref name="Centre"/>.</summary>
    public sealed record Disc(Vector2 Centre, float Radius, Color Color) : PictureShape(Color);

    /// <summary>A filled rectangle from <paramref name="TopLeft"/> of <paramref name="Size"/>, its corners rounded by <paramref name="Radius"/> (at most half the shorter side).</summary>
    public sealed record RoundedRect(Vector2 TopLeft, Vector2 Size, float Radius, Color Color) : PictureShape(Color);

    /// <summary>A filled triangle pointing up in the box from <paramref name="TopLeft"/> of <paramref name="Size"/>: its apex at the top middle, its base along the bottom.</summary>
    public sealed record Triangle(Vector2 TopLeft, Vector2 Size, Color Color) : PictureShape(Color);
}
