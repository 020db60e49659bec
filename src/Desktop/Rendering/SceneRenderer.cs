using System.Numerics;
using Junction.Engine;
using Junction.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Junction.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace Junction.Desktop.Rendering;

/// <summary>Draws the scene of a runtime each frame: shapes through the main camera, then the 2D canvas.</summary>
/// <remarks>
/// Other parts of the desktop add drawing by implementing the partial hooks in their own files:
/// <see cref="DrawSprites"/>, <see cref="DrawParticles"/> and <see cref="DrawPaths"/> run inside the 3D
/// view in that order, <see cref="DrawCanvas"/> runs after it in screen pixels. A frame allocates nothing.
/// Call between <c>BeginDrawing</c> and <c>EndDrawing</c>.
/// </remarks>
public sealed partial class SceneRenderer
{
    private static readonly Utf8Text NoCameraText = new("No camera in the scene");
    private readonly List<ShapeRenderer> _shapes = [];

    /// <summary>Makes a renderer that draws text with <paramref name="fonts"/>.</summary>
    public SceneRenderer(Fonts fonts)
    {
        Fonts = fonts;
    }

    /// <summary>The fonts text is drawn with.</summary>
    public Fonts Fonts { get; }

    /// <summary>Direction the light shines from, in engine world space (unit length).</summary>
    public Vector3 LightFrom { get; set; } = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    /// <summary>Shapes drawn in the last frame.</summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>Draws one frame of <paramref name="runtime"/>'s scene onto a surface of the given size.</summary>
    public void Draw(GameRuntime runtime, int width, int height)
    {
        _shapes.Clear();
        EngineCamera? camera = null;
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], ref camera);
        }

        if (camera is null)
        {
            Raylib.ClearBackground(new RlColor(24, 26, 32, 255));
            Fonts.DrawCentred(NoCameraText, new Vector2(width / 2f, height / 2f), 28f, new RlColor(200, 200, 210, 255));
            ShapesDrawn = 0;
            var bare = new FrameView(runtime, default, null, width, height, Fonts);
            DrawCanvas(in bare);
            return;
        }

        // Sky: the camera's background, deeper at the top and paler towards the horizon.
        var sky = camera.Background with { A = 1f };
        Raylib.ClearBackground(RaylibSpace.Color(sky));
        Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibSpace.Shaded(sky, 0.82f), RaylibSpace.Color(Junction.Engine.Color.Lerp(sky, Junction.Engine.Color.White, 0.45f)));
        var view = new FrameView(runtime, RaylibSpace.Camera(camera), camera, width, height, Fonts);
        Raylib.BeginMode3D(view.Camera);
        // Mirroring X turns every winding around: draw both sides.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _shapes.Count; i++)
        {
            DrawShape(_shapes[i]);
        }
        ShapesDrawn = _shapes.Count;
        DrawSprites(in view);
        DrawParticles(in view);
        DrawPaths(in view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        DrawCanvas(in view);
    }

    /// <summary>Sprites, inside the 3D view.</summary>
    partial void DrawSprites(in FrameView view);

    /// <summary>Particles, inside the 3D view after the sprites.</summary>
    partial void DrawParticles(in FrameView view);

    /// <summary>Paths and other debug lines, inside the 3D view after the particles.</summary>
    partial void DrawPaths(in FrameView view);

    /// <summary>The widget canvas, in screen pixels over the 3D view.</summary>
    partial void DrawCanvas(in FrameView view);

    private void Collect(SceneObject obj, ref EngineCamera? camera)
    {
        if (!obj.ActiveSelf || obj.IsDestroyPending)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ShapeRenderer shape when shape.Enabled && !shape.IsDestroyed:
                    _shapes.Add(shape);
                    break;
                case EngineCamera cam when camera is null && cam.Main && cam.Enabled && !cam.IsDestroyed:
                    camera = cam;
                    break;
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i).SceneObject, ref camera);
        }
    }

    private void DrawShape(ShapeRenderer shape)
    {
        var size = shape.Size;
        var scale = shape.Shape switch
        {
            ShapeKind.Sphere => new Vector3(size.X),
            ShapeKind.Cylinder => new Vector3(size.X, size.Y, size.X),
            _ => size,
        };
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset) * shape.Transform.LocalToWorld;
        switch (shape.Shape)
        {
            case ShapeKind.Box:
                ShapeMesh.Box(in model, shape.Color, LightFrom);
                break;
            case ShapeKind.Cylinder:
                ShapeMesh.Cylinder(in model, shape.Color, LightFrom);
                break;
            case ShapeKind.Sphere:
                ShapeMesh.Sphere(in model, shape.Color, LightFrom);
                break;
            default:
                ShapeMesh.Plane(in model, shape.Color, LightFrom);
                break;
        }
    }
}
