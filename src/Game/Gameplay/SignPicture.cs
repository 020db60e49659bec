using System.Numerics;
using Junction.Engine;
using Junction.Engine.Rendering;
using static Junction.Game.Gameplay.GamePictures;

namespace Junction.Game.Gameplay;

/// <summary>The stop sign's picture: a red octagon with a white border and a thin inner line, reading STOP.</summary>
internal static class SignPicture
{
    private static readonly Vector2 Centre = new(SpritePicture.Extent / 2f, SpritePicture.Extent / 2f);

    // Side distances of the octagons, given by the radius to their corners.
    private static readonly float Apothem = MathF.Cos(MathF.PI / 8f);

    /// <summary>The picture; shared by every sign (it holds no state).</summary>
    public static SpritePicture Stop { get; } = new("StopSign",
    [
        new PictureShape.Octagon(Centre, 124f * Apothem, Color.White),
        new PictureShape.Octagon(Centre, 110f * Apothem, Bytes(200, 16, 24)),
        new PictureShape.OctagonOutline(Centre, 98.5f * Apothem, 3f * Apothem, Bytes(255, 255, 255, 160)),
        new PictureShape.Text("STOP", Centre, 70f, Bold: true, Color.White),
    ]);
}
