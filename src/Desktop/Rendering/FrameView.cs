using System.Numerics;
using Junction.Engine;
using Camera3D = Raylib_cs.Camera3D;
using EngineCamera = Junction.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace Junction.Desktop.Rendering;

/// <summary>What one frame's drawing knows: the runtime, both cameras, the screen and the fonts.</summary>
/// <remarks>
/// Valid only during the frame it is handed out in. World points of the engine are left-handed
/// (+X right on screen) while raylib is right-handed: pass every point to raylib through
/// <see cref="ToRaylib(Vector3)"/> so that what is drawn matches the engine's screen rays.
/// </remarks>
public readonly struct FrameView
{
    /// <summary>Makes the view of one frame.</summary>
    public FrameView(GameRuntime runtime, Camera3D camera, EngineCamera? engineCamera, int screenWidth, int screenHeight, Fonts fonts)
    {
        Runtime = runtime;
        Camera = camera;
        EngineCamera = engineCamera;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Fonts = fonts;
    }

    /// <summary>The runtime being drawn.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The raylib camera of the 3D view, already in raylib space.</summary>
    public Camera3D Camera { get; }

    /// <summary>The scene's main camera; null when the scene has none (nothing is drawn in 3D then).</summary>
    public EngineCamera? EngineCamera { get; }

    /// <summary>Width of the drawing surface in pixels.</summary>
    public int ScreenWidth { get; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    public int ScreenHeight { get; }

    /// <summary>The loaded fonts.</summary>
    public Fonts Fonts { get; }

    /// <summary>A world point of the engine in raylib space.</summary>
    public Vector3 ToRaylib(Vector3 world) => RaylibSpace.Point(world);

    /// <summary>An engine colour as raylib bytes.</summary>
    public RlColor ToRaylib(Color color) => RaylibSpace.Color(color);
}

/// <summary>Conversions from engine space to raylib space: the X axis is mirrored.</summary>
public static class RaylibSpace
{
    /// <summary>A point or direction (x, y, z) of the engine as raylib's (-x, y, z).</summary>
    public static Vector3 Point(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>An engine rotation as the rotation that acts the same way in mirrored raylib space.</summary>
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>An engine colour (0-1 floats) as raylib bytes.</summary>
    public static RlColor Color(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>An engine colour scaled by a light factor, alpha kept.</summary>
    public static RlColor Shaded(Color c, float light) => new(ToByte(c.R * light), ToByte(c.G * light), ToByte(c.B * light), ToByte(c.A));

    /// <summary>The raylib camera that shows what the engine camera sees.</summary>
    public static Camera3D Camera(EngineCamera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = Point(position),
            Target = Point(position + t.Forward),
            Up = Point(t.Up),
            FovY = camera.FieldOfView,
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
