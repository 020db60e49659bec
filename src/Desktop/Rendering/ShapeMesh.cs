/*
 * Draws four solid shapes by pushing quads straight into rlgl's vertex batch, with lighting worked
 * out on the CPU and baked into vertex colours. Box, Plane, Cylinder and Sphere share one path:
 * derive a normal matrix from the model, reserve batch room, then between Begin and End set a
 * shaded colour and emit the vertices that take it. Light turns a world normal into a brightness,
 * SetColor applies it, and Emit is the one place where the engine's axes become raylib's. The only
 * shared state is a set of read-only tables, so calls are independent of each other but need a
 * live raylib graphics context.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Junction.Engine.Color;

namespace Junction.Desktop.Rendering;

/// <summary>Immediate-mode drawing of unit shapes through a model matrix, shaded by one directional light.</summary>
/// <remarks>
/// Unit shapes are centred on the origin: a box of side 1, a cylinder of diameter and height 1 along Y,
/// a sphere of diameter 1, a plane of side 1 on XZ. Matrices are engine space (row vectors); vertices
/// are mirrored into raylib space as they are emitted. Light is 0.45 + 0.55 * max(0, N.L).
/// </remarks>
internal static class ShapeMesh
{
    /// <summary>
    /// Sets both the size of the Circle table and the vertex counts reserved by Cylinder and
    /// Sphere, so 20 gives 240 and, with 12 rings, 960 vertices.
    /// </summary>
    private const int Segments = 20;
    private const int Rings = 12;
    private const float Ambient = 0.45f;
    private const float Diffuse = 0.55f;

    /// <summary>
    /// Points of radius 1, used unscaled as side normals and halved for positions; the Y of each
    /// point serves as Z in the shapes.
    /// </summary>
    private static readonly Vector2[] Circle = MakeCircle(Segments);
    private static readonly Vector3[] BoxCorners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    // Corner indices of each face and its outward normal.
    private static readonly (int A, int B, int C, int D, Vector3 Normal)[] BoxFaces =
    [
        (0, 1, 2, 3, -Vector3.UnitZ),
        (5, 4, 7, 6, Vector3.UnitZ),
        (4, 0, 3, 7, -Vector3.UnitX),
        (1, 5, 6, 2, Vector3.UnitX),
        (3, 2, 6, 7, Vector3.UnitY),
        (4, 5, 1, 0, -Vector3.UnitY),
    ];

    /// <summary>
    /// Expects lightFrom to be of unit length and to point towards the light, as only the normal is
    /// normalised here. A normal 60 degrees off the light gives 0.45 + 0.55 * 0.5 = 0.725.
    /// </summary>
    public static float Light(Vector3 worldNormal, Vector3 lightFrom)
    {
        var lengthSquared = worldNormal.LengthSquared();
        // A normal shorter than about 1e-6 has no usable direction, and dividing by a zero length
        // would put NaN into the colour.
        if (lengthSquared < 1e-12f)
        {
            return Ambient;
        }
        var n = worldNormal / MathF.Sqrt(lengthSquared);
        return Ambient + (Diffuse * MathF.Max(0f, Vector3.Dot(n, lightFrom)));
    }

    public static void Box(in Matrix4x4 model, EngineColor color, Vector3 lightFrom)
    {
        // Inverse transpose, so normals stay perpendicular under uneven scale: with X scaled by 2,
        // normal (1, 1, 0) becomes (0.5, 1, 0). A model that cannot be inverted, such as one
        // flattened to zero on an axis, is used as it is.
        var normals = NormalMatrix(model);
        // Six faces of four vertices; this number must follow the count emitted below, and room is
        // made before Begin so the shape is not split.
        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.Begin(DrawMode.Quads);
        for (var f = 0; f < BoxFaces.Length; f++)
        {
            var face = BoxFaces[f];
            // One colour for all four corners keeps the face flat shaded.
            SetColor(color, Light(Vector3.TransformNormal(face.Normal, normals), lightFrom));
            Emit(Vector3.Transform(BoxCorners[face.A], model));
            Emit(Vector3.Transform(BoxCorners[face.B], model));
            Emit(Vector3.Transform(BoxCorners[face.C], model));
            Emit(Vector3.Transform(BoxCorners[face.D], model));
        }
        Rlgl.End();
    }

    public static void Plane(in Matrix4x4 model, EngineColor color, Vector3 lightFrom)
    {
        var normals = NormalMatrix(model);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(color, Light(Vector3.TransformNormal(Vector3.UnitY, normals), lightFrom));
        Emit(Vector3.Transform(new Vector3(-0.5f, 0f, -0.5f), model));
        Emit(Vector3.Transform(new Vector3(0.5f, 0f, -0.5f), model));
        Emit(Vector3.Transform(new Vector3(0.5f, 0f, 0.5f), model));
        Emit(Vector3.Transform(new Vector3(-0.5f, 0f, 0.5f), model));
        Rlgl.End();
    }

    public static void Cylinder(in Matrix4x4 model, EngineColor color, Vector3 lightFrom)
    {
        var normals = NormalMatrix(model);
        // A cap is flat, so its brightness is the same for all segments and is computed once.
        var top = Light(Vector3.TransformNormal(Vector3.UnitY, normals), lightFrom);
        var bottom = Light(Vector3.TransformNormal(-Vector3.UnitY, normals), lightFrom);
        // Twelve per segment: four for the side and four for each cap.
        Rlgl.CheckRenderBatchLimit(Segments * 12);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < Segments; i++)
        {
            var a = Circle[i];
            // The table does not repeat its first point, so the last segment wraps from 19 to 0 to
            // close the ring.
            var b = Circle[(i + 1) % Segments];
            var na = new Vector3(a.X, 0f, a.Y);
            var nb = new Vector3(b.X, 0f, b.Y);
            var la = Light(Vector3.TransformNormal(na, normals), lightFrom);
            var lb = Light(Vector3.TransformNormal(nb, normals), lightFrom);
            var a0 = new Vector3(a.X * 0.5f, -0.5f, a.Y * 0.5f);
            var a1 = a0 with { Y = 0.5f };
            var b0 = new Vector3(b.X * 0.5f, -0.5f, b.Y * 0.5f);
            var b1 = b0 with { Y = 0.5f };

            // The two edges get their own brightness, which is blended across the quad and makes
            // the side look round.
            SetColor(color, la);
            Emit(Vector3.Transform(a0, model));
            Emit(Vector3.Transform(a1, model));
            SetColor(color, lb);
            Emit(Vector3.Transform(b1, model));
            Emit(Vector3.Transform(b0, model));

            // Caps as thin quads (a triangle with a doubled centre) so one batch mode serves all.
            SetColor(color, top);
            Emit(Vector3.Transform(new Vector3(0f, 0.5f, 0f), model));
            Emit(Vector3.Transform(a1, model));
            Emit(Vector3.Transform(b1, model));
            Emit(Vector3.Transform(new Vector3(0f, 0.5f, 0f), model));
            SetColor(color, bottom);
            Emit(Vector3.Transform(new Vector3(0f, -0.5f, 0f), model));
            Emit(Vector3.Transform(b0, model));
            Emit(Vector3.Transform(a0, model));
            Emit(Vector3.Transform(new Vector3(0f, -0.5f, 0f), model));
        }
        Rlgl.End();
    }

    public static void Sphere(in Matrix4x4 model, EngineColor color, Vector3 lightFrom)
    {
        var normals = NormalMatrix(model);
        Rlgl.CheckRenderBatchLimit(Rings * Segments * 4);
        Rlgl.Begin(DrawMode.Quads);
        for (var r = 0; r < Rings; r++)
        {
            // Latitude runs from -90 degrees at r = 0 to +90 at r = 12, in steps of 15. The upper
            // edge of one ring uses the same formula as the lower edge of the next, so they meet
            // without gaps.
            var lat0 = MathF.PI * ((float)r / Rings - 0.5f);
            var lat1 = MathF.PI * ((float)(r + 1) / Rings - 0.5f);
            var (s0, c0) = MathF.SinCos(lat0);
            var (s1, c1) = MathF.SinCos(lat1);
            for (var i = 0; i < Segments; i++)
            {
                var a = Circle[i];
                var b = Circle[(i + 1) % Segments];
                SphereVertex(new Vector3(a.X * c0, s0, a.Y * c0), in model, in normals, color, lightFrom);
                SphereVertex(new Vector3(a.X * c1, s1, a.Y * c1), in model, in normals, color, lightFrom);
                SphereVertex(new Vector3(b.X * c1, s1, b.Y * c1), in model, in normals, color, lightFrom);
                SphereVertex(new Vector3(b.X * c0, s0, b.Y * c0), in model, in normals, color, lightFrom);
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// On a sphere about the origin the unit point is its own normal; halved, it is the position on
    /// the sphere of diameter 1.
    /// </summary>
    private static void SphereVertex(Vector3 unit, in Matrix4x4 model, in Matrix4x4 normals, EngineColor color, Vector3 lightFrom)
    {
        SetColor(color, Light(Vector3.TransformNormal(unit, normals), lightFrom));
        Emit(Vector3.Transform(unit * 0.5f, model));
    }

    /// <summary>The matrix that carries normals of the model's local space into world space.</summary>
    private static Matrix4x4 NormalMatrix(in Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;

    private static void SetColor(EngineColor c, float light)
    {
        var rl = RaylibSpace.Shaded(c, light);
        // The colour is rlgl state that holds for the vertices that follow, so it must be set
        // before Emit.
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
    }

    /// <summary>
    /// Negating X also reverses the winding of every quad, which matters when choosing corner
    /// order. Lighting is done before this step, in engine space.
    /// </summary>
    private static void Emit(Vector3 world) => Rlgl.Vertex3f(-world.X, world.Y, world.Z);

    private static Vector2[] MakeCircle(int segments)
    {
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            // With 20 segments, i = 5 is a quarter turn and gives about (0, 1).
            var (s, c) = MathF.SinCos(2f * MathF.PI * i / segments);
            points[i] = new Vector2(c, s);
        }
        return points;
    }
}
