using System.Numerics;
using Junction.Engine;
using Junction.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Junction.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    private const int PictureSize = 256;
    private static readonly Utf8Text StopText = new("STOP");
    // A cached delegate: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<SpriteEntry> DepthOrder = SpriteDepthOrder.Compare;
    private readonly List<SpriteEntry> _sprites = [];
    private readonly Dictionary<string, RenderTexture2D> _pictures = [];

    /// <summary>Sprites drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Draws every enabled sprite as a textured quad, farthest first, with its animator's bob and pulse.</summary>
    /// <remarks>The pictures are drawn from shapes into render textures once, the first time a frame has sprites.</remarks>
    partial void DrawSprites(in FrameView view)
    {
        _sprites.Clear();
        var camera = view.EngineCamera;
        if (camera is null)
        {
            SpritesDrawn = 0;
            return;
        }
        var eye = camera.Transform.Position;
        var roots = view.Runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectSprites(roots[i], eye);
        }
        SpritesDrawn = _sprites.Count;
        if (_sprites.Count == 0)
        {
            return;
        }
        if (_pictures.Count == 0)
        {
            // Drawing into textures cannot happen inside the 3D view: leave it, paint, come back.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndMode3D();
            PaintPictures();
            Raylib.BeginMode3D(view.Camera);
            Rlgl.DisableBackfaceCulling();
        }
        _sprites.Sort(DepthOrder);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (var i = 0; i < _sprites.Count; i++)
        {
            DrawSprite(_sprites[i].Sprite, right, up);
        }
        Rlgl.SetTexture(0);
    }

    private void CollectSprites(SceneObject obj, Vector3 eye)
    {
        if (!obj.ActiveSelf || obj.IsDestroyPending)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SpriteRenderer { Enabled: true, IsDestroyed: false } sprite)
            {
                _sprites.Add(new SpriteEntry(sprite, Vector3.DistanceSquared(eye, obj.Transform.Position)));
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectSprites(t.GetChild(i).SceneObject, eye);
        }
    }

    private void DrawSprite(SpriteRenderer sprite, Vector3 cameraRight, Vector3 cameraUp)
    {
        if (!_pictures.TryGetValue(sprite.Picture, out var picture))
        {
            return;
        }
        var pose = sprite.CurrentPose;
        Vector3 right;
        Vector3 top;
        if (sprite.Billboard)
        {
            right = cameraRight;
            top = cameraUp;
        }
        else
        {
            // Flat on the object's local XZ plane; the picture's top points along local +Z.
            right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
            top = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        }
        var halfRight = right * (pose.Size.X * 0.5f);
        var halfTop = top * (pose.Size.Y * 0.5f);
        var c = pose.Center;
        var color = RaylibSpace.Color(sprite.Color);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(picture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Render textures hold their picture upside down: the top row is at v = 1.
        Corner(c - halfRight + halfTop, 0f, 1f);
        Corner(c - halfRight - halfTop, 0f, 0f);
        Corner(c + halfRight - halfTop, 1f, 0f);
        Corner(c + halfRight + halfTop, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 world, float u, float v)
    {
        var p = RaylibSpace.Point(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void PaintPictures()
    {
        _pictures[SpritePictures.StopSign] = Paint(PaintStopSign);
        _pictures[SpritePictures.Hand] = Paint(PaintHand);
        _pictures[SpritePictures.Arrow] = Paint(PaintArrow);
        _pictures[SpritePictures.Circle] = Paint(PaintCircle);
    }

    private RenderTexture2D Paint(Action<SceneRenderer> painter)
    {
        var target = Raylib.LoadRenderTexture(PictureSize, PictureSize);
        Raylib.BeginTextureMode(target);
        // Transparent white, so that filtering at the edges does not darken the picture.
        Raylib.ClearBackground(new RlColor(255, 255, 255, 0));
        painter(this);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private static void PaintStopSign(SceneRenderer renderer)
    {
        var centre = new Vector2(PictureSize / 2f, PictureSize / 2f);
        Raylib.DrawPoly(centre, 8, 124f, 22.5f, new RlColor(255, 255, 255, 255));
        Raylib.DrawPoly(centre, 8, 110f, 22.5f, new RlColor(200, 16, 24, 255));
        Raylib.DrawPolyLinesEx(centre, 8, 100f, 22.5f, 3f, new RlColor(255, 255, 255, 160));
        renderer.Fonts.DrawCentred(StopText, centre, 70f, new RlColor(255, 255, 255, 255), bold: true);
    }

    private static void PaintHand(SceneRenderer renderer)
    {
        _ = renderer;
        var outline = new RlColor(70, 45, 30, 255);
        var skin = new RlColor(255, 222, 186, 255);
        var shade = new RlColor(232, 190, 150, 255);
        // The pointing finger, the palm, three folded fingers and the thumb; each outlined by a larger copy.
        Span<Rectangle> parts =
        [
            new(100, 18, 40, 130),  // index finger pointing up
            new(84, 118, 120, 104), // palm
            new(138, 112, 34, 50),  // folded middle finger
            new(166, 120, 32, 46),  // folded ring finger
            new(190, 132, 26, 40),  // folded little finger
            new(52, 142, 58, 36),   // thumb across the palm
        ];
        foreach (var r in parts)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12), 0.6f, 12, outline);
        }
        foreach (var r in parts)
        {
            Raylib.DrawRectangleRounded(r, 0.6f, 12, skin);
        }
        Raylib.DrawRectangleRounded(new Rectangle(112, 28, 16, 22), 0.6f, 8, new RlColor(255, 240, 225, 255)); // nail
        Raylib.DrawRectangleRounded(new Rectangle(92, 196, 104, 20), 0.6f, 8, shade); // wrist shadow
    }

    private static void PaintArrow(SceneRenderer renderer)
    {
        _ = renderer;
        var white = new RlColor(255, 255, 255, 255);
        // A chevron head over a shaft, pointing up; tinted by the sprite's colour.
        Raylib.DrawTriangle(new Vector2(128, 10), new Vector2(26, 122), new Vector2(230, 122), white);
        Raylib.DrawRectangle(92, 110, 72, 136, white);
    }

    private static void PaintCircle(SceneRenderer renderer)
    {
        _ = renderer;
        Raylib.DrawCircle(PictureSize / 2, PictureSize / 2, 122f, new RlColor(255, 255, 255, 255));
    }

    private readonly record struct SpriteEntry(SpriteRenderer Sprite, float DistanceSquared);

    /// <summary>Farthest first, then by sorting order, so nearer sprites blend over farther ones.</summary>
    private static class SpriteDepthOrder
    {
        public static int Compare(SpriteEntry a, SpriteEntry b)
        {
            var byOrder = a.Sprite.SortingOrder.CompareTo(b.Sprite.SortingOrder);
            return byOrder != 0 ? byOrder : b.DistanceSquared.CompareTo(a.DistanceSquared);
        }
    }
}
