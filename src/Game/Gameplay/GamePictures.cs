using Junction.Engine;
using Junction.Engine.Rendering;

[assembly: ContentPictures(typeof(Junction.Game.Gameplay.GamePictures))]

namespace Junction.Game.Gameplay;

/// <summary>The game's sprite pictures, by the names content gives them ("Hand", "Arrow"); a host paints them before the first frame.</summary>
public sealed class GamePictures : IContentPictures
{
    /// <inheritdoc/>
    public IReadOnlyList<SpritePicture> Pictures { get; } = [SignPicture.Stop, HandPicture.Hand, ArrowPicture.Arrow];

    /// <summary>A colour of 0-255 channels, as the pictures were drawn.</summary>
    internal static Color Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
