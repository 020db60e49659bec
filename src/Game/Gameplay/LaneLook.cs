using System.Numerics;
using Junction.Engine;
using Junction.Engine.Rendering;

/// <summary>The mark each lane colour carries on its cars' roofs and its arrow, so lanes are told apart without colour.</summary>
public enum LaneMark
{
    /// <summary>A round disc.</summary>
    Disc,

    /// <summary>A plus sign.</summary>
    Cross,

    /// <summary>One stripe along the car.</summary>
    Stripe,

    /// <summary>Two bars across the car.</summary>
    Bars,
}

/// <summary>The look of a lane colour: body and cabin colour and its mark.</summary>
/// <param name="Body">The cars' body colour, also the arrow's tint.</param>
/// <param name="Cabin">The cars' cabin colour, a darker shade of the body.</param>
/// <param name="Mark">The shape on the roof and the arrow.</param>
/// <param name="Ink">The mark's colour, chosen to stand out on the body.</param>
public readonly record struct LaneStyle(Color Body, Color Cabin, LaneMark Mark, Color Ink);

/// <summary>The lane palette and its marks, applied to a lane's cars and arrow when the lane is created.</summary>
/// <remarks>
/// The four colours differ in lightness as well as hue, so they stay apart for red-green and blue-yellow
/// colour blindness and in grey; the marks tell them apart with no colour at all. The look comes from the
/// lane's kind, so level files need not repeat it.
/// </remarks>
public static class LaneLook
{
    /// <summary>Name of the mark objects added to cars and arrows.</summary>
    public const string MarkName = "Lane mark";

    private static readonly Color White = new(1f, 1f, 1f);
    private static readonly Color Navy = Color.Parse("#1B2340");

    /// <summary>The look of the red lane.</summary>
    public static LaneStyle Red { get; } = new(Color.Parse("#E2492B"), Color.Parse("#A3311C"), LaneMark.Disc, White);

    /// <summary>The look of the blue lane.</summary>
    public static LaneStyle Blue { get; } = new(Color.Parse("#1A3799"), Color.Parse("#10245F"), LaneMark.Cross, White);

    /// <summary>The look of the green lane.</summary>
    public static LaneStyle Green { get; } = new(Color.Parse("#33C4A0"), Color.Parse("#228A70"), LaneMark.Stripe, Navy);

    /// <summary>The look of the yellow lane.</summary>
    public static LaneStyle Yellow { get; } = new(Color.Parse("#F9E55C"), Color.Parse("#B8A43A"), LaneMark.Bars, Navy);

    /// <summary>The look of <paramref name="lane"/>'s colour.</summary>
    public static LaneStyle For(CarManager lane) => lane switch
    {
        RedManager => Red,
        BlueManager => Blue,
        GreenManager => Green,
        YellowManager => Yellow,
        _ => throw new ArgumentException($"lane {lane} is of no known colour", nameof(lane)),
    };

    /// <summary>Paints <paramref name="car"/>'s body and cabin and puts the mark on its roof.</summary>
    internal static void ApplyToCar(Transform car, LaneStyle style)
    {
        foreach (var part in car.Children)
        {
            var shape = part.SceneObject.GetComponent<ShapeRenderer>();
            if (shape is not null && part.SceneObject.Name == "Body")
            {
                shape.Color = style.Body;
            }
            else if (shape is not null && part.SceneObject.Name == "Cabin")
            {
                shape.Color = style.Cabin;
            }
        }
        // The cabin's roof stands at 0.99; the mark lies just on it.
        AddMark(car, style, new Vector3(0f, 1.0f, -0.12f), 0.62f, flat: false);
    }

    /// <summary>Tints the arrow and lays the mark in its middle.</summary>
    internal static void ApplyToArrow(Transform arrow, LaneStyle style)
    {
        var sprite = arrow.SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite is not null)
        {
            sprite.Color = style.Body;
        }
        AddMark(arrow, style, new Vector3(0f, 0.03f, 0f), 0.7f, flat: true);
    }

    private static void AddMark(Transform parent, LaneStyle style, Vector3 at, float size, bool flat)
    {
        var mark = new SceneObject(MarkName, parent);
        mark.Transform.LocalPosition = at;
        var h = flat ? 0.01f : 0.03f;
        var bar = size * 0.28f;
        switch (style.Mark)
        {
            case LaneMark.Disc:
                Piece(mark, ShapeKind.Cylinder, new Vector3(size, h, size), Vector3.Zero, style.Ink);
                break;
            case LaneMark.Cross:
                Piece(mark, ShapeKind.Box, new Vector3(size, h, bar), Vector3.Zero, style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(bar, h, size), Vector3.Zero, style.Ink);
                break;
            case LaneMark.Stripe:
                Piece(mark, ShapeKind.Box, new Vector3(bar, h, size * 1.4f), Vector3.Zero, style.Ink);
                break;
            case LaneMark.Bars:
                Piece(mark, ShapeKind.Box, new Vector3(size, h, bar), new Vector3(0f, 0f, -size * 0.3f), style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(size, h, bar), new Vector3(0f, 0f, size * 0.3f), style.Ink);
                break;
        }
    }

    private static void Piece(SceneObject mark, ShapeKind kind, Vector3 size, Vector3 offset, Color color)
    {
        var piece = new SceneObject(kind.ToString(), mark.Transform).AddComponent<ShapeRenderer>();
        piece.Shape = kind;
        piece.Size = size;
        piece.Offset = offset;
        piece.Color = color;
    }
}
