using System.Numerics;
using Junction.Engine;
using Junction.Engine.Rendering;
using static Junction.Game.Gameplay.GamePictures;

namespace Junction.Game.Gameplay;

/// <summary>The hint hand's picture: a hand pointing up, its index finger raised, outlined in brown.</summary>
internal static class HandPicture
{
    // Rounding of every part: a share of its shorter side.
    private const float Roundness = 0.6f;

    // Width of the outline around each part.
    private const float Outline = 6f;

    // The parts as (x, y, width, height) on the picture's square.
    private static readonly Vector4[] Parts =
    [
        new(100, 18, 40, 130),  // index finger pointing up
        new(84, 118, 120, 104), // palm
        new(138, 112, 34, 50),  // folded middle finger
        new(166, 120, 32, 46),  // folded ring finger
        new(190, 132, 26, 40),  // folded little finger
        new(52, 142, 58, 36),   // thumb across the palm
    ];

    /// <summary>The picture; shared by every hand (it holds no state). Named "Hand" in content.</summary>
    public static SpritePicture Hand { get; } = new("Hand", Shapes());

    // Each part outlined by a larger copy below all parts, then the nail and the wrist's shadow on top.
    private static List<PictureShape> Shapes()
    {
        var outline = Bytes(70, 45, 30);
        var skin = Bytes(255, 222, 186);
        var shapes = new List<PictureShape>();
        foreach (var r in Parts)
        {
            shapes.Add(Rounded(new Vector4(r.X - Outline, r.Y - Outline, r.Z + (2 * Outline), r.W + (2 * Outline)), outline));
        }
        foreach (var r in Parts)
        {
            shapes.Add(Rounded(r, skin));
        }
        shapes.Add(Rounded(new Vector4(112, 28, 16, 22), Bytes(255, 240, 225))); // nail
        shapes.Add(Rounded(new Vector4(92, 196, 104, 20), Bytes(232, 190, 150))); // wrist shadow
        return shapes;
    }

    private static PictureShape.RoundedRect Rounded(Vector4 r, Color color) =>
        new(new Vector2(r.X, r.Y), new Vector2(r.Z, r.W), Roundness * MathF.Min(r.Z, r.W) / 2f, color);
}
