using System.Numerics;
using Junction.Engine;
using Junction.Engine.Rendering;

namespace Junction.Game.Gameplay;

/// <summary>A lane's arrow: a chevron head over a shaft, pointing up, white so the sprite's colour tints it.</summary>
internal static class ArrowPicture
{
    /// <summary>The picture; shared by every arrow (it holds no state). Named "Arrow" in content.</summary>
    public static SpritePicture Arrow { get; } = new("Arrow",
    [
        new PictureShape.Triangle(new Vector2(26f, 10f), new Vector2(204f, 112f), Color.White),
        new PictureShape.RoundedRect(new Vector2(92f, 110f), new Vector2(72f, 136f), 0f, Color.White),
    ]);
}
