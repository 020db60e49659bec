using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine.Rendering;
using Silk.NET.OpenGL;
using EngineColor = Junction.Engine.Color;

namespace Junction.Desktop.Rendering;

/// <summary>The scene's shapes as one instanced draw per mesh kind, sent again only when an instance changed.</summary>
/// <remarks>
/// Each frame the walk adds shapes in scene order; an instance slot is rewritten only when its shape, world
/// matrix or colour differs from what was sent, and a kind with any rewritten slot sends its instances again
/// into a new store (see <c>Sync</c>). A kind with nothing moving, static scenery, is sent once when a level loads. Light is 0.45 + 0.55 * max(0, N.L) with the
/// normal in world space, per vertex (flat on boxes and planes). Cylinders and spheres narrower than
/// <see cref="SmallDiameter"/> in the world (wheels, trunks, dots) take meshes of fewer segments: a few
/// pixels across, they look the same, and the software rasterisers shade vertices on the calling thread.
/// </remarks>
internal sealed class ShapeBatch : IDisposable
{
    /// <summary>World units across below which a cylinder or a sphere is drawn with the mesh of fewer segments.</summary>
    public const float SmallDiameter = 0.5f;

    /// <summary>Mesh kinds: the engine's four shapes, then the small cylinder and the small sphere.</summary>
    public const int Kinds = 6;

    // The kinds past the engine's four: the small meshes.
    private const int SmallCylinder = 4;
    private const int SmallSphere = 5;

    // An instance is the affine model matrix's three columns (world x, y and z of a point) and a colour. The
    // normals go through the inverse transpose of its linear part, made here from cofactors: the rows' cross
    // products over the determinant (a flat, singular shape turns its normals by the matrix itself).
    public const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 iX;
        layout(location = 3) in vec4 iY;
        layout(location = 4) in vec4 iZ;
        layout(location = 5) in vec4 iColor;
        uniform mat4 uViewProj;
        uniform vec3 uLightFrom;
        out vec4 vColor;
        """ + BackdropTint.Glsl + """
        void main() {
            vec4 p = vec4(aPos, 1.0);
            vec3 a = vec3(iX.x, iY.x, iZ.x);
            vec3 b = vec3(iX.y, iY.y, iZ.y);
            vec3 c = vec3(iX.z, iY.z, iZ.z);
            vec3 bc = cross(b, c);
            float det = dot(a, bc);
            vec3 n = det == 0.0
                ? aNormal.x * a + aNormal.y * b + aNormal.z * c
                : (aNormal.x * bc + aNormal.y * cross(c, a) + aNormal.z * cross(a, b)) / det;
            float len2 = dot(n, n);
            float light = len2 < 1e-12 ? 0.45 : 0.45 + 0.55 * max(0.0, dot(n * inversesqrt(len2), uLightFrom));
            vColor = tinted(vec4(iColor.rgb * light, iColor.a));
            gl_Position = uViewProj * vec4(dot(iX, p), dot(iY, p), dot(iZ, p), 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330 core
        in vec4 vColor;
        out vec4 oColor;
        void main() { oColor = vColor; }
        """;

    private readonly GL _gl;
    private readonly GlProgram _program;
    private readonly int _viewProj;
    private readonly int _lightFrom;
    private readonly int _tint;
    private readonly Batch[] _batches;

    public ShapeBatch(GL gl)
    {
        _gl = gl;
        _program = new GlProgram(gl, "shape", VertexSource, FragmentSource);
        _viewProj = _program.Uniform("uViewProj");
        _lightFrom = _program.Uniform("uLightFrom");
        _tint = _program.Uniform("uTint");
        _batches = new Batch[Kinds];
        for (var k = 0; k < Kinds; k++)
        {
            _batches[k] = new Batch(gl, MeshOf(k)) { Closed = IsClosed(k) };
        }
    }

    /// <summary>The unit mesh of a kind (see <see cref="KindOf"/>).</summary>
    public static UnitMesh MeshOf(int kind) => kind switch
    {
        (int)ShapeKind.Box => UnitMeshes.Box(),
        (int)ShapeKind.Cylinder => UnitMeshes.Cylinder(),
        (int)ShapeKind.Sphere => UnitMeshes.Sphere(),
        SmallCylinder => UnitMeshes.Cylinder(UnitMeshes.SmallSegments),
        SmallSphere => UnitMeshes.Sphere(UnitMeshes.SmallSegments, UnitMeshes.SmallRings),
        _ => UnitMeshes.Plane(),
    };

    /// <summary>Whether a kind's mesh is closed, its triangles wound one way round as seen from outside: every kind but the plane.</summary>
    public static bool IsClosed(int kind) => kind != (int)ShapeKind.Plane;

    /// <summary>The mesh kind a shape is drawn with: its own, or the small mesh of fewer segments for a narrow cylinder or sphere.</summary>
    public static int KindOf(ShapeRenderer shape) => shape.Shape switch
    {
        ShapeKind.Box => (int)ShapeKind.Box,
        ShapeKind.Cylinder => IsSmall(shape) ? SmallCylinder : (int)ShapeKind.Cylinder,
        ShapeKind.Sphere => IsSmall(shape) ? SmallSphere : (int)ShapeKind.Sphere,
        _ => (int)ShapeKind.Plane,
    };

    /// <summary>Whether closed opaque meshes are drawn without their back faces (the default); both look the same.</summary>
    public bool CullBackFaces { get; set; } = true;

    /// <summary>Instances sent in the last <see cref="Draw"/>.</summary>
    public int Uploaded { get; private set; }

    /// <summary>Forgets the shapes of the previous walk.</summary>
    public void BeginFrame()
    {
        foreach (var b in _batches)
        {
            b.Walked = 0;
        }
    }

    /// <summary>Adds a shape in walk order.</summary>
    public void Add(ShapeRenderer shape) => _batches[KindOf(shape)].Add(shape);

    /// <summary>Whether the shape is narrower than <see cref="SmallDiameter"/> across its round section in the world.</summary>
    private static bool IsSmall(ShapeRenderer shape)
    {
        var scale = Vector3.Abs(shape.Transform.LossyScale);
        var across = MathF.Max(scale.X, shape.Shape == ShapeKind.Sphere ? MathF.Max(scale.Y, scale.Z) : scale.Z);
        return MathF.Abs(shape.Size.X) * across < SmallDiameter;
    }

    /// <summary>Whether the shapes added since <see cref="BeginFrame"/> are those sent last, unmoved and unchanged: drawing them again would draw the same pixels.</summary>
    public bool Unchanged()
    {
        foreach (var b in _batches)
        {
            if (!b.Unchanged())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Brings the instance buffers up to date and draws the kinds with no translucent instance; returns the number of shapes of every kind.</summary>
    /// <remarks>
    /// Expects depth testing on; leaves blending on. The kinds with a translucent instance wait for
    /// <see cref="DrawTranslucent"/>, after everything opaque and the sky, so that they blend over what lies behind them.
    /// </remarks>
    public int Draw(in Matrix4x4 viewProjection, Vector3 lightFrom, Vector4 tint)
    {
        _program.Use();
        _program.Set(_viewProj, in viewProjection);
        _gl.Uniform3(_lightFrom, lightFrom.X, lightFrom.Y, lightFrom.Z);
        BackdropTint.Set(_gl, _tint, tint);
        var drawn = 0;
        var uploaded = 0;
        foreach (var b in _batches)
        {
            uploaded += b.Sync();
            drawn += b.Count;
        }
        Uploaded = uploaded;
        DrawKinds(translucent: false);
        return drawn;
    }

    /// <summary>Draws, blended, the kinds that <see cref="Draw"/> left for after the opaque scene.</summary>
    /// <remarks>Expects depth testing on; leaves blending on.</remarks>
    public void DrawTranslucent()
    {
        _program.Use();
        DrawKinds(translucent: true);
    }

    private void DrawKinds(bool translucent)
    {
        // The meshes are wound counter-clockwise seen from outside in a right-handed frame; engine space is
        // left-handed, so on the screen their outsides turn clockwise.
        _gl.FrontFace(FrontFaceDirection.CW);
        foreach (var b in _batches)
        {
            if (b.Translucent == translucent)
            {
                b.Draw(CullBackFaces);
            }
        }
        _gl.Disable(EnableCap.CullFace);
        _gl.BindVertexArray(0);
        _gl.Enable(EnableCap.Blend);
    }

    /// <summary>Whether an opaque plane of the last <see cref="Draw"/> lies behind every pixel of the screen, inside the clip range.</summary>
    /// <remarks>
    /// Every pixel's ray lies between the rays through the screen's corners, so when those four meet one
    /// flat convex shape in front of the camera, all rays between them meet it too, no deeper than the
    /// deepest corner: nothing behind the plane can show. Tested a little outside the corners and inside the
    /// plane's edges, so that rounding never leaves a pixel uncovered.
    /// </remarks>
    public bool PlaneCoversScreen(in Matrix4x4 viewProjection) => _batches[(int)ShapeKind.Plane].CoversScreen(in viewProjection);

    /// <summary>The instances of a kind as the last <see cref="Draw"/> sent them (<see cref="InstanceBytes"/> each), whether the kind was drawn blended after the opaque scene, and whether with its back faces culled.</summary>
    /// <remarks>For the bench's floor, which draws the same shapes again without the game.</remarks>
    public ReadOnlySpan<byte> SentInstances(int kind, out bool translucent, out bool culled)
    {
        var b = _batches[kind];
        translucent = b.Translucent;
        culled = CullBackFaces && b.Closed && !b.Translucent && !b.Mirrored;
        return MemoryMarshal.AsBytes(b.Instances);
    }

    /// <summary>Bytes of one instance: the three columns of its model matrix and its colour, four floats each (attributes 2 to 5).</summary>
    public static unsafe int InstanceBytes => sizeof(Instance);

    public void Dispose()
    {
        foreach (var b in _batches)
        {
            b.Dispose();
        }
        _program.Dispose();
    }

    /// <summary>What one instance sends: the columns of its affine model matrix (row vectors: a point's world x is <c>dot(X, (p, 1))</c>) and its colour.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector4 X;
        public Vector4 Y;
        public Vector4 Z;
        public Vector4 Color;

        public static Instance Of(in Matrix4x4 m, Vector4 color) => new()
        {
            X = new Vector4(m.M11, m.M21, m.M31, m.M41),
            Y = new Vector4(m.M12, m.M22, m.M32, m.M42),
            Z = new Vector4(m.M13, m.M23, m.M33, m.M43),
            Color = color,
        };

        public readonly Matrix4x4 Model => new(X.X, Y.X, Z.X, 0f, X.Y, Y.Y, Z.Y, 0f, X.Z, Y.Z, Z.Z, 0f, X.W, Y.W, Z.W, 1f);

        public readonly bool SameAs(in Instance o) => X == o.X && Y == o.Y && Z == o.Z && Color == o.Color;
    }

    /// <summary>What an instance slot was made from: the shape, its object's world version, its size and offset, and whether its matrix mirrors.</summary>
    private readonly record struct Sent(ShapeRenderer? Shape, int Version, Vector3 Size, Vector3 Offset, bool Mirrored);

    /// <summary>One mesh kind: its unit mesh, the shapes of this frame and the instances as sent.</summary>
    private sealed class Batch : IDisposable
    {
        private readonly GL _gl;
        private readonly uint _vao;
        private readonly uint _mesh;
        private readonly uint _indices;
        private readonly uint _instances;
        private readonly uint _indexCount;
        private ShapeRenderer?[] _walked = new ShapeRenderer?[64];
        private Sent[] _sent = new Sent[64];
        private Instance[] _data = new Instance[64];
        private int _gpuCapacity;

        public unsafe Batch(GL gl, UnitMesh mesh)
        {
            _gl = gl;
            _vao = gl.GenVertexArray();
            _mesh = gl.GenBuffer();
            _indices = gl.GenBuffer();
            _instances = gl.GenBuffer();
            _indexCount = (uint)mesh.Indices.Length;
            gl.BindVertexArray(_vao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _mesh);
            fixed (float* p = mesh.Vertices)
            {
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(mesh.Vertices.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
            }
            GlBuffers.Attribute(gl, 0, 3, VertexAttribPointerType.Float, 6 * sizeof(float), 0);
            GlBuffers.Attribute(gl, 1, 3, VertexAttribPointerType.Float, 6 * sizeof(float), 3 * sizeof(float));
            gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indices);
            fixed (ushort* p = mesh.Indices)
            {
                gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(mesh.Indices.Length * sizeof(ushort)), p, BufferUsageARB.StaticDraw);
            }
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instances);
            var stride = (uint)sizeof(Instance);
            for (uint i = 0; i < 4; i++)
            {
                GlBuffers.Attribute(gl, 2 + i, 4, VertexAttribPointerType.Float, stride, (int)(i * 16), perInstance: true);
            }
            gl.BindVertexArray(0);
        }

        public int Walked { get; set; }

        /// <summary>Whether the mesh is closed, its triangles wound one way round as seen from outside: its back faces never show.</summary>
        public bool Closed { get; init; }

        /// <summary>Whether some instance of the last <see cref="Sync"/> is mirrored, which turns its windings round.</summary>
        public bool Mirrored { get; private set; }

        public int Count { get; private set; }

        /// <summary>The instances as the last <see cref="Sync"/> sent them.</summary>
        public ReadOnlySpan<Instance> Instances => _data.AsSpan(0, Count);

        /// <summary>Whether some instance of the last <see cref="Sync"/> lets the scene behind it show through.</summary>
        public bool Translucent { get; private set; }

        public void Add(ShapeRenderer shape)
        {
            if (Walked == _walked.Length)
            {
                Array.Resize(ref _walked, _walked.Length * 2);
            }
            _walked[Walked++] = shape;
        }

        /// <summary>Whether the shapes walked are the slots as sent, one for one (see <see cref="Sync"/>).</summary>
        public bool Unchanged()
        {
            if (Walked != Count)
            {
                return false;
            }
            for (var i = 0; i < Walked; i++)
            {
                var shape = _walked[i]!;
                ref readonly var sent = ref _sent[i];
                var c = shape.Color;
                if (!ReferenceEquals(sent.Shape, shape) || sent.Version != shape.Transform.WorldVersion || sent.Size != shape.Size || sent.Offset != shape.Offset ||
                    _data[i].Color != new Vector4(c.R, c.G, c.B, c.A))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Rewrites the slots that changed and, if any did, sends the kind's instances again; returns how many slots changed.</summary>
        public unsafe int Sync()
        {
            var count = Walked;
            if (count > _data.Length)
            {
                var size = _data.Length;
                while (size < count)
                {
                    size *= 2;
                }
                Array.Resize(ref _data, size);
                Array.Resize(ref _sent, size);
            }
            var changed = 0;
            var translucent = false;
            var mirrored = false;
            for (var i = 0; i < count; i++)
            {
                var shape = _walked[i]!;
                var color = shape.Color;
                var colour = new Vector4(color.R, color.G, color.B, color.A);
                translucent |= color.A < 1f;
                ref var sent = ref _sent[i];
                ref var slot = ref _data[i];
                // The world matrix is made again only when the object or an ancestor moved, or the shape's own size or offset changed.
                var version = shape.Transform.WorldVersion;
                if (ReferenceEquals(sent.Shape, shape) && sent.Version == version && sent.Size == shape.Size && sent.Offset == shape.Offset && i < _gpuCapacity)
                {
                    mirrored |= sent.Mirrored;
                    if (slot.Color != colour)
                    {
                        slot.Color = colour;
                        changed++;
                    }
                    continue;
                }
                var model = ModelOf(shape);
                var instance = Instance.Of(in model, colour);
                sent = new Sent(shape, version, shape.Size, shape.Offset, model.GetDeterminant() < 0f);
                mirrored |= sent.Mirrored;
                if (slot.SameAs(in instance) && i < _gpuCapacity)
                {
                    continue;
                }
                slot = instance;
                changed++;
            }
            // Slots past the end keep no shape alive.
            Array.Clear(_sent, count, Math.Max(0, Count - count));
            Array.Clear(_walked, 0, count);
            Count = count;
            Translucent = translucent;
            Mirrored = mirrored;

            _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instances);
            if (count > _gpuCapacity)
            {
                // The buffer grows: send everything at once.
                _gpuCapacity = _data.Length;
                fixed (Instance* p = _data)
                {
                    _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_gpuCapacity * sizeof(Instance)), p, BufferUsageARB.DynamicDraw);
                }
                return changed;
            }
            if (changed == 0)
            {
                return 0;
            }
            // The whole store again, orphaning the old one: writing into a buffer that the previous
            // frame's draw still reads makes a software rasteriser finish that frame first, and a new
            // store costs a copy of a few tens of kilobytes.
            fixed (Instance* p = _data)
            {
                _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_gpuCapacity * sizeof(Instance)), p, BufferUsageARB.DynamicDraw);
            }
            return changed;
        }

        /// <summary>Whether one opaque instance (a unit plane: y = 0, x and z within half a unit) covers the screen.</summary>
        public bool CoversScreen(in Matrix4x4 viewProjection)
        {
            for (var i = 0; i < Count; i++)
            {
                ref readonly var slot = ref _data[i];
                if (slot.Color.W < 1f)
                {
                    continue;
                }
                var toClip = slot.Model * viewProjection;
                if (Covers(in toClip, -1f, -1f) && Covers(in toClip, 1f, -1f) && Covers(in toClip, -1f, 1f) && Covers(in toClip, 1f, 1f))
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>Whether the ray through the screen point (<paramref name="x"/>, <paramref name="y"/>), pushed a little outwards, meets the unit plane inside its edges and the clip range.</summary>
        private static bool Covers(in Matrix4x4 m, float x, float y)
        {
            const float Outwards = 1.02f;
            const float Inside = 0.499f;
            x *= Outwards;
            y *= Outwards;
            // The plane's point (u, 0, v) lands on (x, y) when clip.x - x clip.w = 0 and clip.y - y clip.w = 0.
            var a = m.M11 - (x * m.M14);
            var b = m.M31 - (x * m.M34);
            var c = m.M12 - (y * m.M14);
            var d = m.M32 - (y * m.M34);
            var e = -(m.M41 - (x * m.M44));
            var f = -(m.M42 - (y * m.M44));
            var det = (a * d) - (b * c);
            if (MathF.Abs(det) < 1e-12f)
            {
                return false;
            }
            var u = ((e * d) - (b * f)) / det;
            var v = ((a * f) - (e * c)) / det;
            if (!(MathF.Abs(u) <= Inside && MathF.Abs(v) <= Inside))
            {
                return false;
            }
            var w = (u * m.M14) + (v * m.M34) + m.M44;
            var z = (u * m.M13) + (v * m.M33) + m.M43;
            return w > 0f && z > -w * 0.999f && z < w * 0.999f;
        }

        public void Draw(bool cullBackFaces)
        {
            if (Count == 0)
            {
                return;
            }
            // Blending reads every covered pixel back; opaque kinds do without (the result is the same).
            GlState.Set(_gl, EnableCap.Blend, Translucent);
            // A closed opaque mesh hides its own back faces: culled, they are never set up or binned. A translucent
            // one shows them through its front, and a mirrored instance would cull its front faces instead.
            GlState.Set(_gl, EnableCap.CullFace, cullBackFaces && Closed && !Translucent && !Mirrored);
            _gl.BindVertexArray(_vao);
            unsafe
            {
                _gl.DrawElementsInstanced(PrimitiveType.Triangles, _indexCount, DrawElementsType.UnsignedShort, null, (uint)Count);
            }
        }

        public void Dispose()
        {
            _gl.DeleteVertexArray(_vao);
            _gl.DeleteBuffer(_mesh);
            _gl.DeleteBuffer(_indices);
            _gl.DeleteBuffer(_instances);
        }

    }

    /// <summary>The world matrix of a shape's unit mesh: its size, its offset, its object's transform.</summary>
    public static Matrix4x4 ModelOf(ShapeRenderer shape)
    {
        var size = shape.Size;
        var scale = shape.Shape switch
        {
            ShapeKind.Sphere => new Vector3(size.X),
            ShapeKind.Cylinder => new Vector3(size.X, size.Y, size.X),
            _ => size,
        };
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset) * shape.Transform.LocalToWorld;
    }
}

/// <summary>Interleaved positions and normals (six floats a vertex) and triangle indices of a unit shape.</summary>
internal readonly record struct UnitMesh(float[] Vertices, ushort[] Indices);

/// <summary>The unit shapes, centred on the origin: a box of side 1, a cylinder of diameter and height 1 along Y, a sphere of diameter 1, a plane of side 1 on XZ.</summary>
internal static class UnitMeshes
{
    /// <summary>Segments round a small cylinder or sphere.</summary>
    public const int SmallSegments = 10;

    /// <summary>Rings from pole to pole of a small sphere.</summary>
    public const int SmallRings = 6;

    private const int Segments = 20;
    private const int Rings = 12;

    public static UnitMesh Box()
    {
        var v = new List<float>();
        var idx = new List<ushort>();
        Vector3[] normals = [-Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        foreach (var n in normals)
        {
            // Two axes across the face, so its four corners are n/2 +- u/2 +- w/2.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            Quad(v, idx, (n - u - w) / 2f, (n + u - w) / 2f, (n + u + w) / 2f, (n - u + w) / 2f, n);
        }
        return new UnitMesh([.. v], [.. idx]);
    }

    public static UnitMesh Plane()
    {
        var v = new List<float>();
        var idx = new List<ushort>();
        Quad(v, idx, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f), Vector3.UnitY);
        return new UnitMesh([.. v], [.. idx]);
    }

    public static UnitMesh Cylinder(int segments = Segments)
    {
        var v = new List<float>();
        var idx = new List<ushort>();
        for (var i = 0; i < segments; i++)
        {
            var (s0, c0) = MathF.SinCos(2f * MathF.PI * i / segments);
            var (s1, c1) = MathF.SinCos(2f * MathF.PI * (i + 1) / segments);
            var n0 = new Vector3(c0, 0f, s0);
            var n1 = new Vector3(c1, 0f, s1);
            var a0 = new Vector3(c0 * 0.5f, -0.5f, s0 * 0.5f);
            var b0 = new Vector3(c1 * 0.5f, -0.5f, s1 * 0.5f);
            var a1 = a0 with { Y = 0.5f };
            var b1 = b0 with { Y = 0.5f };
            var at = (ushort)(v.Count / 6);
            Vertex(v, a0, n0);
            Vertex(v, a1, n0);
            Vertex(v, b1, n1);
            Vertex(v, b0, n1);
            idx.AddRange([at, (ushort)(at + 1), (ushort)(at + 2), (ushort)(at + 2), (ushort)(at + 3), at]);
            Triangle(v, idx, new Vector3(0f, 0.5f, 0f), b1, a1, Vector3.UnitY);
            Triangle(v, idx, new Vector3(0f, -0.5f, 0f), a0, b0, -Vector3.UnitY);
        }
        return new UnitMesh([.. v], [.. idx]);
    }

    public static UnitMesh Sphere(int segments = Segments, int rings = Rings)
    {
        var v = new List<float>();
        var idx = new List<ushort>();
        for (var r = 0; r <= rings; r++)
        {
            var (s, c) = MathF.SinCos(MathF.PI * (((float)r / rings) - 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var (sa, ca) = MathF.SinCos(2f * MathF.PI * i / segments);
                var n = new Vector3(ca * c, s, sa * c);
                Vertex(v, n * 0.5f, n);
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = (ushort)((r * (segments + 1)) + i);
                var b = (ushort)(a + segments + 1);
                idx.AddRange([a, b, (ushort)(b + 1), (ushort)(b + 1), (ushort)(a + 1), a]);
            }
        }
        return new UnitMesh([.. v], [.. idx]);
    }

    private static void Quad(List<float> v, List<ushort> idx, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var at = (ushort)(v.Count / 6);
        Vertex(v, a, n);
        Vertex(v, b, n);
        Vertex(v, c, n);
        Vertex(v, d, n);
        idx.AddRange([at, (ushort)(at + 1), (ushort)(at + 2), (ushort)(at + 2), (ushort)(at + 3), at]);
    }

    private static void Triangle(List<float> v, List<ushort> idx, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        var at = (ushort)(v.Count / 6);
        Vertex(v, a, n);
        Vertex(v, b, n);
        Vertex(v, c, n);
        idx.AddRange([at, (ushort)(at + 1), (ushort)(at + 2)]);
    }

    private static void Vertex(List<float> v, Vector3 p, Vector3 n) => v.AddRange([p.X, p.Y, p.Z, n.X, n.Y, n.Z]);
}

/// <summary>The sky: a vertical gradient drawn at the far plane after the opaque scene, so it shades only what the scene left uncovered.</summary>
internal sealed class Sky : IDisposable
{
    private const string VertexSource = """
        #version 330 core
        void main() {
            // One triangle that covers the screen, at the far plane.
            vec2 p = vec2((gl_VertexID & 1) * 4.0 - 1.0, (gl_VertexID & 2) * 2.0 - 1.0);
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        uniform vec4 uTop;
        uniform vec4 uBottom;
        uniform float uHeight;
        out vec4 oColor;
        void main() { oColor = mix(uBottom, uTop, gl_FragCoord.y / uHeight); }
        """;

    private readonly GL _gl;
    private readonly GlProgram _program;
    private readonly int _top;
    private readonly int _bottom;
    private readonly int _height;
    private readonly uint _vao;

    public Sky(GL gl)
    {
        _gl = gl;
        _program = new GlProgram(gl, "sky", VertexSource, FragmentSource);
        _top = _program.Uniform("uTop");
        _bottom = _program.Uniform("uBottom");
        _height = _program.Uniform("uHeight");
        _vao = gl.GenVertexArray();
    }

    /// <summary>Fills the pixels with no depth yet, from <paramref name="top"/> at the top of the screen to <paramref name="bottom"/> at its foot.</summary>
    public void Draw(EngineColor top, EngineColor bottom, int height, Vector4 tint)
    {
        _gl.DepthMask(false);
        // Opaque: blending would only read every sky pixel back.
        _gl.Disable(EnableCap.Blend);
        _program.Use();
        // The gradient is affine in its ends, so mixing them in is mixing every pixel in.
        var t = BackdropTint.Apply(new Vector4(top.R, top.G, top.B, 1f), tint);
        var b = BackdropTint.Apply(new Vector4(bottom.R, bottom.G, bottom.B, 1f), tint);
        _gl.Uniform4(_top, t.X, t.Y, t.Z, 1f);
        _gl.Uniform4(_bottom, b.X, b.Y, b.Z, 1f);
        _gl.Uniform1(_height, (float)height);
        _gl.BindVertexArray(_vao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        _gl.BindVertexArray(0);
        _gl.DepthMask(true);
        _gl.Enable(EnableCap.Blend);
    }

    public void Dispose()
    {
        _gl.DeleteVertexArray(_vao);
        _program.Dispose();
    }
}
