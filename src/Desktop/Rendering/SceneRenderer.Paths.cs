using System.Numerics;
using Junction.Engine;
using Junction.Engine.Paths;
using Raylib_cs;

namespace Junction.Desktop.Rendering;

// Bezier paths drawn as roads: an asphalt ribbon along the path's samples, two edge lines and a dashed
// centre line, laid just above the ground so they do not fight with it.
public sealed partial class SceneRenderer
{
    private const float AsphaltLift = 0.02f;
    private const float PaintLift = 0.035f;
    private const float EdgeInset = 0.25f;
    private const int QuadsPerBatch = 256;

    private static readonly RoadStyle DefaultRoad = new();
    private readonly List<BezierPath> _paths = [];

    /// <summary>Roads drawn in the last frame.</summary>
    public int PathsDrawn { get; private set; }

    partial void DrawPaths(in FrameView view)
    {
        _paths.Clear();
        var roots = view.Runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectPaths(roots[i]);
        }
        for (var i = 0; i < _paths.Count; i++)
        {
            var path = _paths[i];
            var style = path.GetComponent<RoadStyle>() is { Enabled: true } own ? own : DefaultRoad;
            DrawRoad(view, path.SampledPoints, style);
        }
        PathsDrawn = _paths.Count;
    }

    private void CollectPaths(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyPending)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BezierPath { Enabled: true, IsDestroyed: false } path)
            {
                _paths.Add(path);
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectPaths(t.GetChild(i).SceneObject);
        }
    }

    private void DrawRoad(in FrameView view, ReadOnlySpan<Vector3> points, RoadStyle style)
    {
        if (points.Length < 2)
        {
            return;
        }
        var half = style.Width * 0.5f;
        var edge = half - EdgeInset;
        var line = style.LineWidth * 0.5f;
        var light = ShapeMesh.Light(Vector3.UnitY, LightFrom);
        var asphalt = RaylibSpace.Shaded(style.Asphalt, light);
        var paint = RaylibSpace.Shaded(style.Lines, light);

        Strip(view, points, -half, half, AsphaltLift, asphalt, 0f);
        Strip(view, points, -edge - line, -edge + line, PaintLift, paint, 0f);
        Strip(view, points, edge - line, edge + line, PaintLift, paint, 0f);
        Strip(view, points, -line, line, PaintLift, paint, MathF.Max(0.05f, style.DashLength));
    }

    /// <summary>A band between two sideways offsets along the points; with a dash length, only every other stretch of it.</summary>
    private static void Strip(in FrameView view, ReadOnlySpan<Vector3> points, float from, float to, float lift, Raylib_cs.Color color, float dash)
    {
        var up = new Vector3(0f, lift, 0f);
        var travelled = 0f;
        var quads = 0;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var side0 = Side(points, 0);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var side1 = Side(points, i + 1);
            var step = Vector3.Distance(points[i], points[i + 1]);
            var on = dash <= 0f || ((int)((travelled + (step * 0.5f)) / dash) & 1) == 0;
            travelled += step;
            if (on && step > 0f)
            {
                if (quads == QuadsPerBatch)
                {
                    Rlgl.End();
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    quads = 0;
                }
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(view, points[i] + (side0 * from) + up);
                Vertex(view, points[i] + (side0 * to) + up);
                Vertex(view, points[i + 1] + (side1 * to) + up);
                Vertex(view, points[i + 1] + (side1 * from) + up);
                quads++;
            }
            side0 = side1;
        }
        Rlgl.End();
    }

    /// <summary>The level sideways direction at sample <paramref name="i"/>, from its neighbours.</summary>
    private static Vector3 Side(ReadOnlySpan<Vector3> points, int i)
    {
        var a = points[Math.Max(0, i - 1)];
        var b = points[Math.Min(points.Length - 1, i + 1)];
        var direction = b - a;
        direction.Y = 0f;
        return direction.LengthSquared() < 1e-12f ? Vector3.UnitX : BezierPath.GetNormal(Vector3.Normalize(direction));
    }

    private static void Vertex(in FrameView view, Vector3 world)
    {
        var p = view.ToRaylib(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
