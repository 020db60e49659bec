namespace Junction.Engine;

/// <summary>The size of the host's drawing surface, in pixels (origin top-left, y down).</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => GameRuntime.Current?.ScreenSize.Width ?? 540;

    /// <summary>Height in pixels.</summary>
    public static int Height => GameRuntime.Current?.ScreenSize.Height ?? 960;
}
