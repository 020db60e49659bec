using System.Numerics;

namespace Junction.Engine.Widgets;

/// <summary>The one conversion between screen pixels (top-left, y down) and canvas units (centre, y up).</summary>
/// <remarks>
/// The canvas has a reference resolution of 1080x1920 and is scaled uniformly to fit the screen,
/// centred, with bars on the two sides that are too long (letterboxing).
/// </remarks>
public readonly record struct CanvasMapping(float Scale, Vector2 Offset, int ScreenWidth, int ScreenHeight)
{
    /// <summary>Width of the canvas in canvas units.</summary>
    public const float ReferenceWidth = 1080f;

    /// <summary>Height of the canvas in canvas units.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>The whole canvas in canvas units.</summary>
    public static CanvasRect ReferenceRect => new(-ReferenceWidth / 2f, -ReferenceHeight / 2f, ReferenceWidth, ReferenceHeight);

    /// <summary>The mapping for a screen of the given size in pixels.</summary>
    public static CanvasMapping ForScreen(int width, int height)
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        var scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        var offset = new Vector2((w - (ReferenceWidth * scale)) / 2f, (h - (ReferenceHeight * scale)) / 2f);
        return new CanvasMapping(scale, offset, w, h);
    }

    /// <summary>A screen point in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new(((screen.X - Offset.X) / Scale) - (ReferenceWidth / 2f), (ReferenceHeight / 2f) - ((screen.Y - Offset.Y) / Scale));

    /// <summary>A canvas point in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(Offset.X + ((canvas.X + (ReferenceWidth / 2f)) * Scale), Offset.Y + (((ReferenceHeight / 2f) - canvas.Y) * Scale));

    /// <summary>A canvas rectangle in screen pixels.</summary>
    public ScreenRect CanvasToScreen(CanvasRect rect)
    {
        var topLeft = CanvasToScreen(new Vector2(rect.X, rect.Y + rect.Height));
        return new ScreenRect(topLeft.X, topLeft.Y, rect.Width * Scale, rect.Height * Scale);
    }

    /// <summary>A screen rectangle in canvas units.</summary>
    public CanvasRect ScreenToCanvas(ScreenRect rect)
    {
        var lowerLeft = ScreenToCanvas(new Vector2(rect.X, rect.Y + rect.Height));
        return new CanvasRect(lowerLeft.X, lowerLeft.Y, rect.Width / Scale, rect.Height / Scale);
    }

    /// <summary>The canvas area on the screen, without the bars.</summary>
    public ScreenRect CanvasArea => CanvasToScreen(ReferenceRect);
}
