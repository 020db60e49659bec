using System.Numerics;
using Junction.Engine;
using Junction.Engine.Rendering;

namespace Junction.Game.Gameplay;

/// <summary>The lane palette and its marks, applied to a lane's cars and arrow when the lane is created.</summary>
/// <remarks>
/// Each colour has a main look and a second one: eight looks that differ in lightness as well as hue, so
/// every two stay apart for red-green and blue-yellow colour blindness and in grey, and eight marks that
/// tell them apart with no colour at all. A lane takes its colour's look unless an earlier lane of its
/// level has it, so level files need not repeat the look and no two lanes of a level share one.
/// </remarks>
public static class LaneLook
{
    /// <summary>Name of the mark objects added to cars and arrows.</summary>
    public const string MarkName = "Lane mark";

    private static readonly Color White = new(1f, 1f, 1f);
    private static readonly Color Navy = Color.Parse("#1B2340");

    // Per colour (red, blue, green, yellow): the main look, then the second lane's.
    private static readonly LaneStyle[][] Looks =
    [
        [Style("#CB5D3F", LaneMark.Disc, White, "red"), Style("#FAA49E", LaneMark.Dots, Navy, "pink")],
        [Style("#141D7E", LaneMark.Cross, White, "blue"), Style("#92E5FF", LaneMark.Diamond, Navy, "light blue")],
        [Style("#15B282", LaneMark.Stripe, Navy, "green"), Style("#005236", LaneMark.Tee, White, "dark green")],
        [Style("#FFFF7A", LaneMark.Bars, Navy, "yellow"), Style("#905319", LaneMark.Frame, White, "brown")],
    ];

    /// <summary>The looks of one lane colour: the first lane of that colour in a level, then the second.</summary>
    public static IReadOnlyList<LaneStyle> Of(CarManager lane) => Looks[lane switch
    {
        RedManager => 0,
        BlueManager => 1,
        GreenManager => 2,
        YellowManager => 3,
        _ => throw new ArgumentException($"lane {lane} is of no known colour", nameof(lane)),
    }];

    /// <summary>The look of <paramref name="lane"/>: its colour's own look when free, else the next look no earlier lane of its level took.</summary>
    /// <remarks>
    /// Lanes are taken in their level's child order; each takes the first free look of its colour's two,
    /// then of the others in palette order. With at most eight lanes no two lanes of a level share a look.
    /// </remarks>
    public static LaneStyle For(CarManager lane)
    {
        ArgumentNullException.ThrowIfNull(lane);
        if (lane.Transform.Parent is not { } level)
        {
            return Of(lane)[0];
        }
        var taken = new List<LaneStyle>();
        foreach (var sibling in level.Children)
        {
            if (sibling.SceneObject.GetComponent<CarManager>() is not { } other)
            {
                continue;
            }
            var look = FirstFree(other, taken);
            if (other == lane)
            {
                return look;
            }
            taken.Add(look);
        }
        return FirstFree(lane, taken);
    }

    private static LaneStyle FirstFree(CarManager lane, List<LaneStyle> taken)
    {
        foreach (var look in Of(lane))
        {
            if (!taken.Contains(look))
            {
                return look;
            }
        }
        foreach (var family in Looks)
        {
            foreach (var look in family)
            {
                if (!taken.Contains(look))
                {
                    return look;
                }
            }
        }
        // More lanes than looks: the colour's own look again.
        return Of(lane)[0];
    }

    private static LaneStyle Style(string body, LaneMark mark, Color ink, string name)
    {
        var c = Color.Parse(body);
        return new LaneStyle(c, new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, 1f), mark, ink, name);
    }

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
                Piece(mark, ShapeKind.Cylinder, new Vector3(size, h, size), Vector3.Zero, 0f, style.Ink);
                break;
            case LaneMark.Cross:
                Piece(mark, ShapeKind.Box, new Vector3(size, h, bar), Vector3.Zero, 0f, style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(bar, h, size), Vector3.Zero, 0f, style.Ink);
                break;
            case LaneMark.Stripe:
                Piece(mark, ShapeKind.Box, new Vector3(bar, h, size * 1.4f), Vector3.Zero, 0f, style.Ink);
                break;
            case LaneMark.Bars:
                Piece(mark, ShapeKind.Box, new Vector3(size, h, bar), new Vector3(0f, 0f, -size * 0.3f), 0f, style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(size, h, bar), new Vector3(0f, 0f, size * 0.3f), 0f, style.Ink);
                break;
            case LaneMark.Dots:
                Piece(mark, ShapeKind.Cylinder, new Vector3(size * 0.4f, h, size * 0.4f), new Vector3(-size * 0.27f, 0f, 0f), 0f, style.Ink);
                Piece(mark, ShapeKind.Cylinder, new Vector3(size * 0.4f, h, size * 0.4f), new Vector3(size * 0.27f, 0f, 0f), 0f, style.Ink);
                break;
            case LaneMark.Diamond:
                Piece(mark, ShapeKind.Box, new Vector3(size * 0.7f, h, size * 0.7f), Vector3.Zero, 45f, style.Ink);
                break;
            case LaneMark.Tee:
                Piece(mark, ShapeKind.Box, new Vector3(size, h, bar), new Vector3(0f, 0f, size * 0.4f), 0f, style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(bar, h, size * 0.8f), new Vector3(0f, 0f, -size * 0.1f), 0f, style.Ink);
                break;
            case LaneMark.Frame:
                var edge = size * 0.2f;
                var side = (size - edge) / 2f;
                Piece(mark, ShapeKind.Box, new Vector3(size, h, edge), new Vector3(0f, 0f, -side), 0f, style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(size, h, edge), new Vector3(0f, 0f, side), 0f, style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(edge, h, size), new Vector3(-side, 0f, 0f), 0f, style.Ink);
                Piece(mark, ShapeKind.Box, new Vector3(edge, h, size), new Vector3(side, 0f, 0f), 0f, style.Ink);
                break;
        }
    }

    private static void Piece(SceneObject mark, ShapeKind kind, Vector3 size, Vector3 offset, float turn, Color color)
    {
        var obj = new SceneObject(kind.ToString(), mark.Transform);
        obj.Transform.LocalPosition = offset;
        if (turn != 0f)
        {
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        }
        var piece = obj.AddComponent<ShapeRenderer>();
        piece.Shape = kind;
        piece.Size = size;
        piece.Color = color;
    }
}
