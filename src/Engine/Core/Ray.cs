using System.Numerics;

namespace Junction.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>The size of the host's drawing surface, in pixels (origin top-left, y down).</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => GameRuntime.Current?.ScreenSize.Width ?? 540;

    /// <summary>Height in pixels.</summary>
    public static int Height => GameRuntime.Current?.ScreenSize.Height ?? 960;
}
