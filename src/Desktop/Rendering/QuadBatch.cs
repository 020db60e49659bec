using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using EngineColor = Junction.Engine.Color;

namespace Junction.Desktop.Rendering;

/// <summary>One stream of screen quads for panels, discs, rings, lines, triangles and glyphs, drawn in one call.</summary>
/// <remarks>
/// Every shape is a quad whose fragment shader evaluates the shape's signed distance, so edges are smooth
/// without multisampling; glyphs sample the font atlas. Coordinates are in screen units from the top-left,
/// y down. Quads are drawn in the order they were added. The vertex arrays grow when a frame needs more
/// and are reused after that, so a steady frame allocates nothing.
/// </remarks>
internal sealed class QuadBatch : IDisposable
{
    private const float Margin = 1.5f;

    private const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aLocal;
        layout(location = 2) in vec4 aShape;
        layout(location = 3) in vec4 aColor;
        layout(location = 4) in float aMode;
        uniform vec2 uScreen;
        out vec2 vLocal;
        out vec4 vShape;
        out vec4 vColor;
        flat out int vMode;
        void main() {
            vLocal = aLocal;
            vShape = aShape;
            vColor = aColor;
            vMode = int(aMode + 0.5);
            gl_Position = vec4(aPos.x / uScreen.x * 2.0 - 1.0, 1.0 - aPos.y / uScreen.y * 2.0, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        in vec2 vLocal;
        in vec4 vShape;
        in vec4 vColor;
        flat in int vMode;
        uniform sampler2D uAtlas;
        uniform float uPixels;
        out vec4 oColor;

        float roundedBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float triangle(vec2 p, vec2 p0, vec2 p1, vec2 p2) {
            vec2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
            vec2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
            vec2 q0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
            vec2 q1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
            vec2 q2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
            float s = sign(e0.x * e2.y - e0.y * e2.x);
            vec2 d = min(min(vec2(dot(q0, q0), s * (v0.x * e0.y - v0.y * e0.x)),
                             vec2(dot(q1, q1), s * (v1.x * e1.y - v1.y * e1.x))),
                             vec2(dot(q2, q2), s * (v2.x * e2.y - v2.y * e2.x)));
            return -sqrt(d.x) * sign(d.y);
        }

        float octagon(vec2 p, float r) {
            const vec3 k = vec3(-0.9238795325, 0.3826834323, 0.4142135623);
            p = abs(p);
            p -= 2.0 * min(dot(k.xy, p), 0.0) * k.xy;
            p -= 2.0 * min(dot(vec2(-k.x, k.y), p), 0.0) * vec2(-k.x, k.y);
            p -= vec2(clamp(p.x, -k.z * r, k.z * r), r);
            return length(p) * sign(p.y);
        }

        void main() {
            if (vMode == 0) {
                oColor = vec4(vColor.rgb, vColor.a * texture(uAtlas, vLocal).r);
                return;
            }
            vec2 p = vLocal;
            float d;
            if (vMode == 1) {
                d = roundedBox(p, vShape.xy, vShape.z);
            } else if (vMode == 2) {
                d = abs(roundedBox(p, vShape.xy, vShape.z) - vShape.w * 0.5) - vShape.w * 0.5;
            } else if (vMode == 3) {
                d = (length(p / vShape.xy) - 1.0) * min(vShape.x, vShape.y);
            } else if (vMode == 4) {
                d = abs(length(p) - (vShape.x + vShape.y) * 0.5) - (vShape.x - vShape.y) * 0.5;
            } else if (vMode == 5) {
                d = triangle(p, vec2(0.0, -vShape.y), vec2(-vShape.x, vShape.y), vec2(vShape.x, vShape.y));
            } else if (vMode == 6) {
                d = octagon(p, vShape.x);
            } else {
                d = abs(octagon(p, vShape.x)) - vShape.y;
            }
            float a = clamp(0.5 - d * uPixels, 0.0, 1.0);
            oColor = vec4(vColor.rgb, vColor.a * a);
        }
        """;

    private enum Mode
    {
        Glyph = 0,
        Box = 1,
        BoxBand = 2,
        Ellipse = 3,
        Ring = 4,
        Triangle = 5,
        Octagon = 6,
        OctagonBand = 7,
    }

    private readonly GL _gl;
    private readonly GlProgram _program;
    private readonly int _screen;
    private readonly int _pixels;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private Vertex[] _vertices = new Vertex[4 * 1024];
    private int _count;
    private int _indexCapacity;
    private Vector2 _size;
    private float _pixelsPerUnit = 1f;
    private Fonts? _fonts;

    public QuadBatch(GL gl)
    {
        _gl = gl;
        _program = new GlProgram(gl, "canvas", VertexSource, FragmentSource);
        _screen = _program.Uniform("uScreen");
        _pixels = _program.Uniform("uPixels");
        _program.Use();
        gl.Uniform1(_program.Uniform("uAtlas"), 0);

        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        _ebo = gl.GenBuffer();
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        var stride = (uint)Marshal.SizeOf<Vertex>();
        Attribute(0, 2, VertexAttribPointerType.Float, false, stride, 0);
        Attribute(1, 2, VertexAttribPointerType.Float, false, stride, 8);
        Attribute(2, 4, VertexAttribPointerType.Float, false, stride, 16);
        Attribute(3, 4, VertexAttribPointerType.UnsignedByte, true, stride, 32);
        Attribute(4, 1, VertexAttribPointerType.Float, false, stride, 36);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        GrowIndices(_vertices.Length / 4);
        gl.BindVertexArray(0);
    }

    /// <summary>Quads added since <see cref="Begin"/>.</summary>
    public int QuadCount => _count / 4;

    /// <summary>Starts a batch over a surface of <paramref name="width"/> by <paramref name="height"/> units, <paramref name="pixelsPerUnit"/> pixels each.</summary>
    public void Begin(float width, float height, float pixelsPerUnit, Fonts? fonts)
    {
        _count = 0;
        _size = new Vector2(width, height);
        _pixelsPerUnit = pixelsPerUnit;
        _fonts = fonts;
    }

    /// <summary>A filled rectangle with rounded corners (radius clamped to fit).</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        Add(new Vector2(x, y) + half, Vector2.UnitX, half + new Vector2(Margin), new Vector4(half, r, 0f), color, Mode.Box);
    }

    /// <summary>A band of <paramref name="thickness"/> just outside a rounded rectangle.</summary>
    public void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        Add(new Vector2(x, y) + half, Vector2.UnitX, half + new Vector2(thickness + Margin), new Vector4(half, r, thickness), color, Mode.BoxBand);
    }

    /// <summary>A filled ellipse touching the sides of the rectangle.</summary>
    public void Ellipse(float x, float y, float w, float h, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        if (half.X <= 0f || half.Y <= 0f)
        {
            return;
        }
        Add(new Vector2(x, y) + half, Vector2.UnitX, half + new Vector2(Margin), new Vector4(half, 0f, 0f), color, Mode.Ellipse);
    }

    /// <summary>A filled disc.</summary>
    public void Circle(Vector2 centre, float radius, EngineColor color) =>
        Ellipse(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius, color);

    /// <summary>A ring between two radii.</summary>
    public void Ring(Vector2 centre, float inner, float outer, EngineColor color)
    {
        if (outer <= inner)
        {
            return;
        }
        Add(centre, Vector2.UnitX, new Vector2(outer + Margin), new Vector4(outer, MathF.Max(0f, inner), 0f, 0f), color, Mode.Ring);
    }

    /// <summary>A triangle pointing up: its apex at the top middle, its base along the bottom.</summary>
    public void Triangle(float x, float y, float w, float h, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        Add(new Vector2(x, y) + half, Vector2.UnitX, half + new Vector2(Margin), new Vector4(half, 0f, 0f), color, Mode.Triangle);
    }

    /// <summary>A straight line of <paramref name="thickness"/> with square ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, EngineColor color)
    {
        var along = b - a;
        var length = along.Length();
        if (length <= 0f)
        {
            return;
        }
        var half = new Vector2(length / 2f, thickness / 2f);
        Add((a + b) / 2f, along / length, half + new Vector2(Margin), new Vector4(half, 0f, 0f), color, Mode.Box);
    }

    /// <summary>A regular octagon with flat sides up, down, left and right, <paramref name="apothem"/> from the centre to each side.</summary>
    public void Octagon(Vector2 centre, float apothem, EngineColor color) =>
        Add(centre, Vector2.UnitX, new Vector2((apothem * 1.0824f) + Margin), new Vector4(apothem, 0f, 0f, 0f), color, Mode.Octagon);

    /// <summary>The outline of such an octagon: a band of <paramref name="thickness"/> centred on the sides at <paramref name="apothem"/>.</summary>
    public void OctagonOutline(Vector2 centre, float apothem, float thickness, EngineColor color) =>
        Add(centre, Vector2.UnitX, new Vector2(((apothem + thickness) * 1.0824f) + Margin), new Vector4(apothem, thickness / 2f, 0f, 0f), color, Mode.OctagonBand);

    /// <summary>Text with its top-left corner at <paramref name="position"/>, <paramref name="size"/> units high.</summary>
    /// <returns>The pen position after the last letter.</returns>
    public float Text(string text, Vector2 position, float size, float spacing, EngineColor color, bool bold)
    {
        var fonts = _fonts ?? throw new InvalidOperationException("the batch was begun without fonts");
        var scale = size / Fonts.BaseSize;
        var (aw, ah) = fonts.AtlasSize;
        var pen = position.X;
        var packed = Pack(color);
        foreach (var c in text)
        {
            ref readonly var g = ref fonts.Glyph(c, bold);
            if (g.Width > 0)
            {
                var x0 = pen + (g.OffsetX * scale);
                var y0 = position.Y + (g.OffsetY * scale);
                var x1 = x0 + (g.Width * scale);
                var y1 = y0 + (g.Height * scale);
                var u0 = g.X / (float)aw;
                var v0 = g.Y / (float)ah;
                var u1 = (g.X + g.Width) / (float)aw;
                var v1 = (g.Y + g.Height) / (float)ah;
                var at = Reserve();
                _vertices[at] = new Vertex(new Vector2(x0, y0), new Vector2(u0, v0), default, packed, 0f);
                _vertices[at + 1] = new Vertex(new Vector2(x1, y0), new Vector2(u1, v0), default, packed, 0f);
                _vertices[at + 2] = new Vertex(new Vector2(x1, y1), new Vector2(u1, v1), default, packed, 0f);
                _vertices[at + 3] = new Vertex(new Vector2(x0, y1), new Vector2(u0, v1), default, packed, 0f);
            }
            pen += (g.Advance * scale) + spacing;
        }
        return pen;
    }

    /// <summary>Draws every quad added since <see cref="Begin"/> into the bound framebuffer and empties the batch.</summary>
    /// <remarks>Leaves blending on and depth testing off.</remarks>
    public unsafe void Flush()
    {
        if (_count == 0)
        {
            return;
        }
        var gl = _gl;
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        _program.Use();
        gl.Uniform2(_screen, _size.X, _size.Y);
        gl.Uniform1(_pixels, _pixelsPerUnit);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _fonts?.Texture ?? 0);
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        var bytes = (nuint)(_count * sizeof(Vertex));
        // Orphan the old store so the driver need not wait for the previous frame's draw.
        gl.BufferData(BufferTargetARB.ArrayBuffer, bytes, null, BufferUsageARB.StreamDraw);
        fixed (Vertex* p = _vertices)
        {
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, p);
        }
        gl.DrawElements(PrimitiveType.Triangles, (uint)(_count / 4 * 6), DrawElementsType.UnsignedInt, null);
        gl.BindVertexArray(0);
        _count = 0;
    }

    public void Dispose()
    {
        _gl.DeleteVertexArray(_vao);
        _gl.DeleteBuffer(_vbo);
        _gl.DeleteBuffer(_ebo);
        _program.Dispose();
    }

    private void Add(Vector2 centre, Vector2 axis, Vector2 extent, Vector4 shape, EngineColor color, Mode mode)
    {
        var down = new Vector2(-axis.Y, axis.X);
        var ax = axis * extent.X;
        var ay = down * extent.Y;
        var packed = Pack(color);
        var m = (float)mode;
        var at = Reserve();
        _vertices[at] = new Vertex(centre - ax - ay, new Vector2(-extent.X, -extent.Y), shape, packed, m);
        _vertices[at + 1] = new Vertex(centre + ax - ay, new Vector2(extent.X, -extent.Y), shape, packed, m);
        _vertices[at + 2] = new Vertex(centre + ax + ay, new Vector2(extent.X, extent.Y), shape, packed, m);
        _vertices[at + 3] = new Vertex(centre - ax + ay, new Vector2(-extent.X, extent.Y), shape, packed, m);
    }

    private int Reserve()
    {
        if (_count + 4 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
            _gl.BindVertexArray(_vao);
            _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
            GrowIndices(_vertices.Length / 4);
            _gl.BindVertexArray(0);
        }
        var at = _count;
        _count += 4;
        return at;
    }

    private unsafe void GrowIndices(int quads)
    {
        if (quads <= _indexCapacity)
        {
            return;
        }
        var indices = new uint[quads * 6];
        for (uint q = 0, i = 0; q < quads; q++, i += 6)
        {
            var v = q * 4;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v + 2;
            indices[i + 4] = v + 3;
            indices[i + 5] = v;
        }
        fixed (uint* p = indices)
        {
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
        }
        _indexCapacity = quads;
    }

    private unsafe void Attribute(uint index, int size, VertexAttribPointerType type, bool normalized, uint stride, int offset)
    {
        _gl.EnableVertexAttribArray(index);
        _gl.VertexAttribPointer(index, size, type, normalized, stride, (void*)offset);
    }

    /// <summary>An engine colour as four bytes, red first.</summary>
    internal static uint Pack(EngineColor c) =>
        ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16) | ((uint)ToByte(c.A) << 24);

    private static uint ToByte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Vertex(Vector2 Position, Vector2 Local, Vector4 Shape, uint Color, float Mode);
}
