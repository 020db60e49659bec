namespace Junction.Engine.Cameras;

/// <summary>A blend: its style and length in seconds of game time.</summary>
public record struct CameraBlend(BlendStyle Style, float Time)
{
    /// <summary>Ease in and out over 2 seconds.</summary>
    public static CameraBlend Default => new(BlendStyle.EaseInOut, 2f);
}
