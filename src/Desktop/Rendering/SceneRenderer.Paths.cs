using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine;
using Junction.Engine.Paths;
using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

// Bezier paths drawn as their looks describe: each band a strip along the path's samples, solid or dashed,
// at its lift above the ground (a game's road is an asphalt band with painted lines over it). The mesh of
// all roads is built when a path, its samples, its look or the light change, and drawn as it stands otherwise.
public sealed partial class SceneRenderer
{
    internal const string FlatVertexSource = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec4 aColor;
        uniform mat4 uViewProj;
        out vec4 vColor;
        """ + BackdropTint.Glsl + """
        void main() {
            vColor = tinted(aColor);
            gl_Position = uViewProj * vec4(aPos, 1.0);
        }
        """;

    internal const string FlatFragmentSource = """
        #version 330 core
        in vec4 vColor;
        out vec4 oColor;
        void main() { oColor = vColor; }
        """;

    private readonly List<BezierPath> _paths = [];
    private readonly List<RoadBuilt> _roadsBuilt = [];
    private readonly List<RoadVertex> _roadVertices = [];
    private GlProgram? _roadProgram;
    private int _roadViewProj;
    private uint _roadVao;
    private uint _roadVbo;
    private int _roadVertexCount;
    private int _roadTint;

    /// <summary>Roads drawn in the last frame.</summary>
    public int PathsDrawn { get; private set; }

    /// <summary>How many times the road mesh has been built (once per change of the roads).</summary>
    public int RoadBuilds { get; private set; }

    private unsafe void DrawPaths(in Matrix4x4 viewProjection)
    {
        PathsDrawn = _paths.Count;
        // With no paths queued but some still built, the code goes on, so that the rebuild empties
        // the old mesh.
        if (_paths.Count == 0 && _roadsBuilt.Count == 0)
        {
            return;
        }
        if (RoadsChanged())
        {
            BuildRoads();
        }
        _paths.Clear();
        if (_roadVertexCount == 0)
        {
            return;
        }
        _roadProgram!.Use();
        _roadProgram.Set(_roadViewProj, in viewProjection);
        BackdropTint.Set(_gl, _roadTint, _tint);
        _gl.BindVertexArray(_roadVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)_roadVertexCount);
        _gl.BindVertexArray(0);
    }

    private bool RoadsChanged()
    {
        if (_paths.Count != _roadsBuilt.Count)
        {
            return true;
        }
        for (var i = 0; i < _paths.Count; i++)
        {
            var built = _roadsBuilt[i];
            if (!ReferenceEquals(built.Path, _paths[i]) || !built.Look.Equals(LookOf(_paths[i])) || !_paths[i].SampledPoints.SequenceEqual(CollectionsMarshal.AsSpan(built.Points)))
            {
                return true;
            }
        }
        return false;
    }

    private unsafe void BuildRoads()
    {
        RoadBuilds++;
        _roadsBuilt.Clear();
        _roadVertices.Clear();
        for (var i = 0; i < _paths.Count; i++)
        {
            var path = _paths[i];
            var look = LookOf(path);
            var points = path.SampledPoints;
            _roadsBuilt.Add(new RoadBuilt(path, look, [.. points]));
            Road(points, look);
        }
        EnsureRoads();
        _roadVertexCount = _roadVertices.Count;
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _roadVbo);
        fixed (RoadVertex* p = CollectionsMarshal.AsSpan(_roadVertices))
        {
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_roadVertexCount * sizeof(RoadVertex)), p, BufferUsageARB.StaticDraw);
        }
    }

    /// <summary>The path's look as drawn now: its style's or its runtime's, with the light that shades it.</summary>
    private RoadLook LookOf(BezierPath path)
    {
        var look = path.GetComponent<PathStyle>() is { Enabled: true } own ? own.Look : path.Runtime.PathLook;
        return new RoadLook(look, 0.45f + (0.55f * MathF.Max(0f, LightFrom.Y)));
    }

    private void Road(ReadOnlySpan<Vector3> points, RoadLook look)
    {
        if (points.Length < 2)
        {
            return;
        }
        var bands = look.Look.Bands;
        for (var i = 0; i < bands.Count; i++)
        {
            var band = bands[i];
            Strip(points, band.From, band.To, band.Lift, QuadBatch.Pack(Shade(band.Color, look.Light)), band.Dash);
        }
    }

    /// <summary>A band between two sideways offsets along the points; with a dash length, only every other stretch of it.</summary>
    private void Strip(ReadOnlySpan<Vector3> points, float from, float to, float lift, uint color, float dash)
    {
        var up = new Vector3(0f, lift, 0f);
        var travelled = 0f;
        // Neighbouring stretches share the sideways vector at their common sample, so their
        // corners meet without a gap in bends.
        var side0 = Side(points, 0);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var side1 = Side(points, i + 1);
            var step = Vector3.Distance(points[i], points[i + 1]);
            // The middle of a stretch decides for all of it, so dashes begin and end at samples.
            // With a dash of 2 and steps of 1, middles 0.5 and 1.5 are painted, 2.5 and 3.5 are
            // left out, and 4.5 is painted again.
            var on = dash <= 0f || ((int)((travelled + (step * 0.5f)) / dash) & 1) == 0;
            travelled += step;
            // Coinciding samples would give triangles without length, so they add none.
            if (on && step > 0f)
            {
                var a = new RoadVertex(points[i] + (side0 * from) + up, color);
                var b = new RoadVertex(points[i] + (side0 * to) + up, color);
                var c = new RoadVertex(points[i + 1] + (side1 * to) + up, color);
                var d = new RoadVertex(points[i + 1] + (side1 * from) + up, color);
                _roadVertices.Add(a);
                _roadVertices.Add(b);
                _roadVertices.Add(c);
                _roadVertices.Add(c);
                _roadVertices.Add(d);
                _roadVertices.Add(a);
            }
            side0 = side1;
        }
    }

    /// <summary>The level sideways direction at sample <paramref name="i"/>, from its neighbours.</summary>
    private static Vector3 Side(ReadOnlySpan<Vector3> points, int i)
    {
        // Clamping makes the first and last samples use their one neighbour; those between take
        // the direction across both.
        var a = points[Math.Max(0, i - 1)];
        var b = points[Math.Min(points.Length - 1, i + 1)];
        var direction = b - a;
        // Dropping the height keeps the band level from side to side on a slope.
        direction.Y = 0f;
        // Neighbours that coincide or stand one above the other leave no level direction, and
        // normalizing a zero vector would give NaN; the X axis stands in.
        return direction.LengthSquared() < 1e-12f ? Vector3.UnitX : BezierPath.GetNormal(Vector3.Normalize(direction));
    }

    private unsafe void EnsureRoads()
    {
        if (_roadProgram is not null)
        {
            return;
        }
        var gl = _gl;
        _roadProgram = new GlProgram(gl, "road", FlatVertexSource, FlatFragmentSource);
        _roadViewProj = _roadProgram.Uniform("uViewProj");
        _roadTint = _roadProgram.Uniform("uTint");
        _roadVao = gl.GenVertexArray();
        _roadVbo = gl.GenBuffer();
        gl.BindVertexArray(_roadVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _roadVbo);
        var stride = (uint)sizeof(RoadVertex);
        GlBuffers.Attribute(gl, 0, 3, VertexAttribPointerType.Float, stride, 0);
        GlBuffers.Attribute(gl, 1, 4, VertexAttribPointerType.UnsignedByte, stride, 12, normalized: true);
        gl.BindVertexArray(0);
    }

    private void DisposePaths()
    {
        if (_roadProgram is null)
        {
            return;
        }
        _gl.DeleteVertexArray(_roadVao);
        _gl.DeleteBuffer(_roadVbo);
        _roadProgram.Dispose();
    }

    /// <summary>
    /// The offsets in EnsureRoads rest on this order: position at 0, colour at 12, 16 bytes in all.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct RoadVertex(Vector3 Position, uint Color);

    /// <summary>A look and the light it was shaded in; equal when both are (the look by reference).</summary>
    private readonly record struct RoadLook(PathLook Look, float Light);

    private sealed record RoadBuilt(BezierPath Path, RoadLook Look, List<Vector3> Points);
}
