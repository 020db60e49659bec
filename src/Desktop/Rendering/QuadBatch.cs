using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using EngineColor = Junction.Engine.Color;

namespace Junction.Desktop.Rendering;

/// <summary>What the canvas's quads put on one tile of the screen.</summary>
internal enum TileContent : byte
{
    /// <summary>Nothing.</summary>
    Empty,

    /// <summary>One colour over the whole tile: only covered middles of panels lie there.</summary>
    Solid,

    /// <summary>Anything else: edges, text, shapes.</summary>
    Mixed,
}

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

    // Panels whose covered middle is at least this large (in units, each way) are split.
    private const float SolidMinimum = 24f;

    private const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aLocal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aShape;
        layout(location = 4) in vec4 aBand;
        layout(location = 5) in vec4 aColor;
        uniform vec2 uScreen;
        out vec2 vLocal;
        out vec2 vUv;
        out vec4 vShape;
        out vec4 vBand;
        out vec4 vColor;
        void main() {
            vLocal = aLocal;
            vUv = aUv;
            vShape = aShape;
            vBand = aBand;
            vColor = aColor;
            gl_Position = vec4(aPos.x / uScreen.x * 2.0 - 1.0, 1.0 - aPos.y / uScreen.y * 2.0, 0.0, 1.0);
        }
        """;

    // One formula for every shape, a rounded box, optionally made round (ellipses and rings), cut by a
    // slanted side (triangles) or by diagonals (octagons), and kept between two distances (fills,
    // outlines, rings), times the atlas's coverage: glyphs are boxes far larger than themselves that
    // take their edges from the atlas, shapes sample its one solid texel.
    private const string ShapeFragmentSource = """
        #version 330 core
        in vec2 vLocal;
        in vec2 vUv;
        in vec4 vShape;
        in vec4 vBand;
        in vec4 vColor;
        uniform sampler2D uAtlas;
        uniform float uPixels;
        out vec4 oColor;
        void main() {
            vec2 h = vShape.xy;
            float round = vBand.z;
            float rmin = min(h.x, h.y);
            vec2 p = vLocal * mix(vec2(1.0), vec2(rmin) / max(h, vec2(1e-4)), round);
            vec2 b = mix(h, vec2(rmin), round);
            float r = mix(vShape.z, rmin, round);
            vec2 q = abs(p) - b + r;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            vec2 ap = abs(p);
            float slanted = dot(vec2(ap.x, p.y + h.y), normalize(vec2(2.0 * h.y, -h.x)));
            float diagonal = (ap.x + ap.y) * 0.70710678 - h.x;
            d = max(d, mix(mix(-1e6, slanted, step(0.5, vBand.w)), diagonal, step(1.5, vBand.w)));
            d = max(d - vBand.y, vBand.x - d);
            oColor = vec4(vColor.rgb, vColor.a * clamp(0.5 - d * uPixels, 0.0, 1.0) * texture(uAtlas, vUv).r);
        }
        """;

    // The covered middles of large panels: their colour as it is.
    private const string InkFragmentSource = """
        #version 330 core
        in vec4 vColor;
        out vec4 oColor;
        void main() { oColor = vColor; }
        """;

    private const float Fill = -1e6f;
    private const float NoCut = 0f;
    private const float SlantedCut = 1f;
    private const float DiagonalCut = 2f;

    private static readonly Vector4 GlyphShape = new(1e5f, 1e5f, 0f, 0f);
    private static readonly Vector4 GlyphBand = new(Fill, 0f, 0f, NoCut);

    private readonly GL _gl;
    // Software rasterisers run every branch of a shader for every pixel, so the covered middles of
    // large panels, most of the canvas's pixels, get a plain program of their own; the stream is
    // drawn in ranges of one program, in order.
    private readonly GlProgram _shapes;
    private readonly GlProgram _ink;
    private readonly int _shapeScreen;
    private readonly int _shapePixels;
    private readonly int _inkScreen;
    private readonly List<(int First, int Count, bool Ink)> _ranges = [];
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private Vertex[] _vertices = new Vertex[4 * 1024];
    // For each quad, the panel whose pieces it is one of (0: none); the pieces of one panel never overlap.
    private int[] _groups = new int[1024];
    // Quads at the front left out of drawing and of the tiles: a backdrop taken by the 3D passes.
    private int _skip;
    // Quads drawn past the clip (backdrops widened over a letterboxed screen), in order; and those of the last Keep.
    private readonly List<int> _unclipped = [];
    private readonly List<int> _keptUnclipped = [];
    private int[] _pendingGroup = [];
    private float[] _pendingArea = [];
    private int _group;
    private int _lastGroup;
    private int _count;
    private Vertex[] _kept = [];
    private int _keptCount = -1;
    private Vector2 _keptSize;
    private float _keptPixels;
    private int _keptSkip;
    private int _indexCapacity;
    private Vector2 _size;
    private float _pixelsPerUnit = 1f;
    private Fonts? _fonts;
    private Vector2 _white;

    public QuadBatch(GL gl)
    {
        _gl = gl;
        _shapes = new GlProgram(gl, "canvas shape", VertexSource, ShapeFragmentSource);
        _shapeScreen = _shapes.Uniform("uScreen");
        _shapePixels = _shapes.Uniform("uPixels");
        _ink = new GlProgram(gl, "canvas ink", VertexSource, InkFragmentSource);
        _inkScreen = _ink.Uniform("uScreen");
        _shapes.Use();
        gl.Uniform1(_shapes.Uniform("uAtlas"), 0);

        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        _ebo = gl.GenBuffer();
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        var stride = (uint)Marshal.SizeOf<Vertex>();
        GlBuffers.Attribute(gl, 0, 2, VertexAttribPointerType.Float, stride, 0);
        GlBuffers.Attribute(gl, 1, 2, VertexAttribPointerType.Float, stride, 8);
        GlBuffers.Attribute(gl, 2, 2, VertexAttribPointerType.Float, stride, 16);
        GlBuffers.Attribute(gl, 3, 4, VertexAttribPointerType.Float, stride, 24);
        GlBuffers.Attribute(gl, 4, 4, VertexAttribPointerType.Float, stride, 40);
        GlBuffers.Attribute(gl, 5, 4, VertexAttribPointerType.UnsignedByte, stride, 56, normalized: true);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        GrowIndices(_vertices.Length / 4);
        gl.BindVertexArray(0);
    }

    /// <summary>Whether large panels are drawn as a few pieces, most of them plain colour (the default), or each as one quad through the distance formula; both look the same.</summary>
    public bool SplitPanels { get; set; } = true;

    /// <summary>Quads added since <see cref="Begin"/>.</summary>
    public int QuadCount => _count / 4;

    /// <summary>Starts a batch over a surface of <paramref name="width"/> by <paramref name="height"/> units, <paramref name="pixelsPerUnit"/> pixels each.</summary>
    public void Begin(float width, float height, float pixelsPerUnit, Fonts? fonts)
    {
        _count = 0;
        _ranges.Clear();
        _lastGroup = 0;
        _skip = 0;
        _unclipped.Clear();
        _size = new Vector2(width, height);
        _pixelsPerUnit = pixelsPerUnit;
        _fonts = fonts;
        _white = fonts is null ? default : fonts.WhiteTexel;
    }

    /// <summary>A filled rectangle with rounded corners (radius clamped to fit).</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var centre = new Vector2(x, y) + half;
        var shape = new Vector4(half, r, 0f);
        var band = new Vector4(Fill, 0f, 0f, NoCut);
        var extent = half + new Vector2(Margin);
        var solid = shape with { W = 2f };
        if (SplitPanels && r == 0f && x <= 0f && y <= 0f && x + w >= _size.X && y + h >= _size.Y)
        {
            // Square corners past every side of the surface (a backdrop): no edge shows, every pixel is covered.
            AddPart(centre, -extent, extent, solid, band, color);
            return;
        }
        // Inside this, left and right of the corners, every pixel is covered.
        var inner = new Vector2(half.X - r - Margin, half.Y - Margin);
        if (!SplitPanels || inner.X < SolidMinimum || inner.Y < SolidMinimum)
        {
            Add(centre, Vector2.UnitX, extent, shape, band, color);
            return;
        }
        // A large panel: its covered middle as a solid quad, its edges around it with the distance formula.
        _group = ++_lastGroup;
        AddPart(centre, -inner, inner, solid, band, color);
        AddPart(centre, new Vector2(-inner.X, -extent.Y), new Vector2(inner.X, -inner.Y), shape, band, color);
        AddPart(centre, new Vector2(-inner.X, inner.Y), new Vector2(inner.X, extent.Y), shape, band, color);
        // Between the corners the sides are covered too, all but their outer edge.
        var side = half.Y - r - Margin;
        var edge = half.X - Margin;
        if (r <= 0f || side <= 0f)
        {
            AddPart(centre, -extent, new Vector2(-inner.X, extent.Y), shape, band, color);
            AddPart(centre, new Vector2(inner.X, -extent.Y), extent, shape, band, color);
            _group = 0;
            return;
        }
        foreach (var sign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The left side (sign -1) and the right one: corner, edge, solid band, corner.
            var (outer, near, rim) = (sign * extent.X, sign * inner.X, sign * edge);
            AddPart(centre, new Vector2(MathF.Min(outer, near), -extent.Y), new Vector2(MathF.Max(outer, near), -side), shape, band, color);
            AddPart(centre, new Vector2(MathF.Min(outer, rim), -side), new Vector2(MathF.Max(outer, rim), side), shape, band, color);
            AddPart(centre, new Vector2(MathF.Min(rim, near), -side), new Vector2(MathF.Max(rim, near), side), solid, band, color);
            AddPart(centre, new Vector2(MathF.Min(outer, near), side), new Vector2(MathF.Max(outer, near), extent.Y), shape, band, color);
        }
        _group = 0;
    }

    /// <summary>A plain colour over the whole surface, drawn past the clip <see cref="Flush(PixelBox?)"/> is given: a backdrop whose canvas is narrower than the screen still dims all of it.</summary>
    public void Backdrop(EngineColor color)
    {
        _unclipped.Add(QuadCount);
        var half = _size / 2f;
        var extent = half + new Vector2(Margin);
        AddPart(half, -extent, extent, new Vector4(half, 0f, 2f), new Vector4(Fill, 0f, 0f, NoCut), color);
    }

    /// <summary>Whether a quad added since <see cref="Begin"/> is drawn past the clip (<see cref="Backdrop"/>).</summary>
    public bool HasUnclipped => _unclipped.Count > 0;

    /// <summary>Whether the first quad is a <see cref="Backdrop"/>, drawn past the clip.</summary>
    public bool StartsWithBackdrop => _unclipped.Count > 0 && _unclipped[0] == 0;

    /// <summary>A band of <paramref name="thickness"/> just outside a rounded rectangle.</summary>
    public void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        Add(new Vector2(x, y) + half, Vector2.UnitX, half + new Vector2(thickness + Margin), new Vector4(half, r, 0f), new Vector4(0f, thickness, 0f, NoCut), color);
    }

    /// <summary>A filled ellipse touching the sides of the rectangle.</summary>
    public void Ellipse(float x, float y, float w, float h, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        if (half.X <= 0f || half.Y <= 0f)
        {
            return;
        }
        Add(new Vector2(x, y) + half, Vector2.UnitX, half + new Vector2(Margin), new Vector4(half, 0f, 0f), new Vector4(Fill, 0f, 1f, NoCut), color);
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
        Add(centre, Vector2.UnitX, new Vector2(outer + Margin), new Vector4(outer, outer, 0f, 0f), new Vector4(MathF.Max(0f, inner) - outer, 0f, 1f, NoCut), color);
    }

    /// <summary>A triangle pointing up: its apex at the top middle, its base along the bottom.</summary>
    public void Triangle(float x, float y, float w, float h, EngineColor color)
    {
        var half = new Vector2(w / 2f, h / 2f);
        Add(new Vector2(x, y) + half, Vector2.UnitX, half + new Vector2(Margin), new Vector4(half, 0f, 0f), new Vector4(Fill, 0f, 0f, SlantedCut), color);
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
        Add((a + b) / 2f, along / length, half + new Vector2(Margin), new Vector4(half, 0f, 0f), new Vector4(Fill, 0f, 0f, NoCut), color);
    }

    /// <summary>A regular octagon with flat sides up, down, left and right, <paramref name="apothem"/> from the centre to each side.</summary>
    public void Octagon(Vector2 centre, float apothem, EngineColor color) =>
        Add(centre, Vector2.UnitX, new Vector2((apothem * 1.0824f) + Margin), new Vector4(apothem, apothem, 0f, 0f), new Vector4(Fill, 0f, 0f, DiagonalCut), color);

    /// <summary>The outline of such an octagon: a band of <paramref name="thickness"/> centred on the sides at <paramref name="apothem"/>.</summary>
    public void OctagonOutline(Vector2 centre, float apothem, float thickness, EngineColor color) =>
        Add(centre, Vector2.UnitX, new Vector2(((apothem + thickness) * 1.0824f) + Margin), new Vector4(apothem, apothem, 0f, 0f), new Vector4(-thickness / 2f, thickness / 2f, 0f, DiagonalCut), color);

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
                var at = Reserve(ink: false);
                _vertices[at] = new Vertex(new Vector2(x0, y0), default, new Vector2(u0, v0), GlyphShape, GlyphBand, packed);
                _vertices[at + 1] = new Vertex(new Vector2(x1, y0), default, new Vector2(u1, v0), GlyphShape, GlyphBand, packed);
                _vertices[at + 2] = new Vertex(new Vector2(x1, y1), default, new Vector2(u1, v1), GlyphShape, GlyphBand, packed);
                _vertices[at + 3] = new Vertex(new Vector2(x0, y1), default, new Vector2(u0, v1), GlyphShape, GlyphBand, packed);
            }
            pen += (g.Advance * scale) + spacing;
        }
        return pen;
    }

    /// <summary>When the first quad is a plain colour over the whole surface, leaves it out of what is drawn and gives its colour, premultiplied.</summary>
    /// <remarks>It lies under every other quad, so the passes drawn before the canvas can mix it into their own colours instead.</remarks>
    public bool TakeBackdrop(out Vector4 premultiplied)
    {
        premultiplied = default;
        if (_count < 4 || _vertices[0].Shape.W <= 1.5f)
        {
            return false;
        }
        var min = Vector2.Min(Vector2.Min(_vertices[0].Position, _vertices[1].Position), Vector2.Min(_vertices[2].Position, _vertices[3].Position));
        var max = Vector2.Max(Vector2.Max(_vertices[0].Position, _vertices[1].Position), Vector2.Max(_vertices[2].Position, _vertices[3].Position));
        if (min.X > 0f || min.Y > 0f || max.X < _size.X || max.Y < _size.Y)
        {
            return false;
        }
        var c = Unpack(_vertices[0].Color);
        premultiplied = new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
        _skip = 1;
        return true;
    }

    /// <summary>Draws every quad added since <see cref="Begin"/>, but a backdrop taken, into the bound framebuffer and empties the batch.</summary>
    /// <remarks>Leaves blending on and depth testing off.</remarks>
    public void Flush() => Flush(null);

    /// <summary>Draws every quad added since <see cref="Begin"/>, but a backdrop taken, into the bound framebuffer inside <paramref name="clip"/> (the whole surface when null), <see cref="Backdrop"/>s past it, and empties the batch.</summary>
    /// <remarks>
    /// With <paramref name="within"/> given, draws the stream once for each of its boxes (which must not overlap),
    /// only inside it: the pixels there come out as the whole stream draws them, the rest stays as it was.
    /// Leaves blending on and depth and scissor testing off.
    /// </remarks>
    public unsafe void Flush(PixelBox? clip, ReadOnlySpan<PixelBox> within = default)
    {
        if (_skip > 0 && _ranges.Count > 0 && _ranges[0].First < _skip)
        {
            var (first, count, ink) = _ranges[0];
            var left = count - (_skip - first);
            if (left > 0)
            {
                _ranges[0] = (_skip, left, ink);
            }
            else
            {
                _ranges.RemoveAt(0);
            }
        }
        if (_count == 0 || _ranges.Count == 0)
        {
            _count = 0;
            _ranges.Clear();
            return;
        }
        var gl = _gl;
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        _shapes.Use();
        gl.Uniform2(_shapeScreen, _size.X, _size.Y);
        gl.Uniform1(_shapePixels, _pixelsPerUnit);
        _ink.Use();
        gl.Uniform2(_inkScreen, _size.X, _size.Y);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _fonts?.Texture ?? 0);
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        GlBuffers.Stream(gl, _vertices, _count);
        if (within.IsEmpty)
        {
            DrawStream(clip, null);
        }
        foreach (var region in within)
        {
            DrawStream(clip, region);
        }
        gl.Disable(EnableCap.ScissorTest);
        _ranges.Clear();
        gl.BindVertexArray(0);
        _count = 0;
    }

    // The stream in order, ranges of one program at a time: the quads inside the clip, each backdrop past it between them; all inside `region` when given.
    private void DrawStream(PixelBox? clip, PixelBox? region)
    {
        var inside = clip is { } c && region is { } r ? c.Intersect(r) : clip ?? region;
        for (var i = 0; i < _ranges.Count; i++)
        {
            var (first, count, ink) = _ranges[i];
            (ink ? _ink : _shapes).Use();
            var at = first;
            var end = first + count;
            foreach (var quad in _unclipped)
            {
                if (quad >= at && quad < end)
                {
                    DrawQuads(at, quad - at, inside);
                    DrawQuads(quad, 1, region);
                    at = quad + 1;
                }
            }
            DrawQuads(at, end - at, inside);
        }
    }

    private unsafe void DrawQuads(int first, int count, PixelBox? scissor)
    {
        if (count <= 0 || scissor is { IsEmpty: true })
        {
            return;
        }
        GlState.Set(_gl, EnableCap.ScissorTest, scissor is not null);
        if (scissor is { } box)
        {
            _gl.Scissor(box.X0, box.Y0, (uint)(box.X1 - box.X0), (uint)(box.Y1 - box.Y0));
        }
        _gl.DrawElements(PrimitiveType.Triangles, (uint)(count * 6), DrawElementsType.UnsignedInt, (void*)(first * 6 * sizeof(uint)));
    }

    /// <summary>Adds to <paramref name="into"/> boxes, in the pixels of a surface <paramref name="pixelWidth"/> by <paramref name="pixelHeight"/> (GL style, y up), that hold every pixel where the quads added since <see cref="Begin"/> draw otherwise than those of the last <see cref="Keep"/>.</summary>
    /// <remarks>
    /// A quad counts as unchanged when its vertices and whether it is drawn past the clip are the same; the
    /// unchanged quads at both ends of the stream are matched first, and in between quads are compared one for
    /// one when as many were added as kept, otherwise all of them count. Every pixel outside the boxes is then
    /// touched by the same quads in the same order, so it comes out the same. Returns false, adding nothing,
    /// when no stream was kept or the surface, its scale or the backdrop taken differ: then nothing bounds the change.
    /// </remarks>
    public bool FindChanged(List<PixelBox> into, int pixelWidth, int pixelHeight)
    {
        if (_keptCount < 0 || _size != _keptSize || _pixelsPerUnit != _keptPixels || _skip != _keptSkip)
        {
            return false;
        }
        var (now, kept) = (_count / 4, _keptCount / 4);
        var shorter = Math.Min(now, kept);
        var head = _skip;
        while (head < shorter && SameQuad(head, head))
        {
            head++;
        }
        var tail = 0;
        while (tail < shorter - head && SameQuad(now - 1 - tail, kept - 1 - tail))
        {
            tail++;
        }
        var (nowEnd, keptEnd) = (now - tail, kept - tail);
        var oneForOne = nowEnd - head == keptEnd - head;
        for (var q = head; q < Math.Max(nowEnd, keptEnd); q++)
        {
            if (oneForOne && SameQuad(q, q))
            {
                continue;
            }
            if (q < nowEnd)
            {
                into.Add(Bounds(_vertices, q, pixelWidth, pixelHeight));
            }
            if (q < keptEnd)
            {
                into.Add(Bounds(_kept, q, pixelWidth, pixelHeight));
            }
        }
        return true;
    }

    // Whether quad `now` of the stream and quad `kept` of the kept one draw the same pixels.
    private bool SameQuad(int now, int kept) =>
        _unclipped.Contains(now) == _keptUnclipped.Contains(kept) &&
        MemoryMarshal.AsBytes(_vertices.AsSpan(now * 4, 4)).SequenceEqual(MemoryMarshal.AsBytes(_kept.AsSpan(kept * 4, 4)));

    // The pixels a quad's fragments can fall on, with one to spare, y up, inside the surface.
    private PixelBox Bounds(Vertex[] vertices, int quad, int pixelWidth, int pixelHeight)
    {
        var q = quad * 4;
        var min = Vector2.Min(Vector2.Min(vertices[q].Position, vertices[q + 1].Position), Vector2.Min(vertices[q + 2].Position, vertices[q + 3].Position)) * _pixelsPerUnit;
        var max = Vector2.Max(Vector2.Max(vertices[q].Position, vertices[q + 1].Position), Vector2.Max(vertices[q + 2].Position, vertices[q + 3].Position)) * _pixelsPerUnit;
        static int Pixel(float v, int limit) => (int)Math.Clamp(v, -1f, limit + 1f);
        var box = new PixelBox(
            Pixel(MathF.Floor(min.X) - 1f, pixelWidth),
            Pixel(pixelHeight - MathF.Ceiling(max.Y) - 1f, pixelHeight),
            Pixel(MathF.Ceiling(max.X) + 1f, pixelWidth),
            Pixel(pixelHeight - MathF.Floor(min.Y) + 1f, pixelHeight));
        return box.Intersect(new PixelBox(0, 0, pixelWidth, pixelHeight));
    }

    /// <summary>True when the quads added since <see cref="Begin"/> are exactly those of the last <see cref="Keep"/>, over the same surface.</summary>
    /// <remarks>Which program draws a quad follows from its vertices, so equal vertices draw equal pixels.</remarks>
    public bool SameAsKept() =>
        _count == _keptCount && _size == _keptSize && _pixelsPerUnit == _keptPixels && _skip == _keptSkip &&
        CollectionsMarshal.AsSpan(_unclipped).SequenceEqual(CollectionsMarshal.AsSpan(_keptUnclipped)) &&
        MemoryMarshal.AsBytes(_vertices.AsSpan(0, _count)).SequenceEqual(MemoryMarshal.AsBytes(_kept.AsSpan(0, _count)));

    /// <summary>Remembers the quads added since <see cref="Begin"/>, for <see cref="SameAsKept"/>; allocates only when more are kept than ever before.</summary>
    public void Keep()
    {
        if (_kept.Length < _count)
        {
            _kept = new Vertex[_vertices.Length];
        }
        Array.Copy(_vertices, _kept, _count);
        _keptCount = _count;
        _keptSize = _size;
        _keptPixels = _pixelsPerUnit;
        _keptSkip = _skip;
        _keptUnclipped.Clear();
        _keptUnclipped.AddRange(_unclipped);
    }

    /// <summary>Empties the batch without drawing.</summary>
    public void Discard()
    {
        _count = 0;
        _ranges.Clear();
    }

    /// <summary>Says of every tile (row by row from the bottom, <paramref name="columns"/> a row, <paramref name="tileSize"/> pixels square, on a surface <paramref name="pixelWidth"/> by <paramref name="pixelHeight"/>) what the quads added since <see cref="Begin"/> put there.</summary>
    /// <remarks>
    /// <see cref="TileContent.Solid"/> where only plain covered middles of panels lie over the whole tile,
    /// so the tile is one colour, <paramref name="colours"/> (premultiplied, the panels blended in order);
    /// <see cref="TileContent.Mixed"/> where any other quad touches it (edges, text, shapes: one pixel of
    /// margin counted for their smoothing). <paramref name="opaque"/> marks the tiles an opaque middle covers
    /// whole: whatever lies over it there, the canvas hides what is under it. Each quad counts only inside
    /// <paramref name="clip"/>, as <see cref="Flush(PixelBox?)"/> draws it, a <see cref="Backdrop"/> everywhere.
    /// Expects every tile <see cref="TileContent.Empty"/>, every colour zero and every mark false.
    /// </remarks>
    public void ClassifyTiles(TileContent[] tiles, Vector4[] colours, bool[] opaque, int columns, int tileSize, int pixelWidth, int pixelHeight, PixelBox clip)
    {
        var rows = tiles.Length / columns;
        // A tile that solid pieces of one panel cover only together: the panel and the area covered so far.
        if (_pendingGroup.Length < tiles.Length)
        {
            _pendingGroup = new int[tiles.Length];
            _pendingArea = new float[tiles.Length];
        }
        var pendingGroup = _pendingGroup;
        var pendingArea = _pendingArea;
        Array.Clear(pendingGroup);
        Array.Clear(pendingArea);
        for (var q = _skip * 4; q < _count; q += 4)
        {
            var min = Vector2.Min(Vector2.Min(_vertices[q].Position, _vertices[q + 1].Position), Vector2.Min(_vertices[q + 2].Position, _vertices[q + 3].Position)) * _pixelsPerUnit;
            var max = Vector2.Max(Vector2.Max(_vertices[q].Position, _vertices[q + 1].Position), Vector2.Max(_vertices[q + 2].Position, _vertices[q + 3].Position)) * _pixelsPerUnit;
            if (max.X < 0f || max.Y < 0f || min.X > pixelWidth || min.Y > pixelHeight)
            {
                continue;
            }
            // In GL pixels, y up; only the covered middles are axis-aligned boxes of one colour.
            var x0 = min.X;
            var x1 = max.X;
            var y0 = pixelHeight - max.Y;
            var y1 = pixelHeight - min.Y;
            if (!_unclipped.Contains(q / 4))
            {
                (x0, x1, y0, y1) = (MathF.Max(x0, clip.X0), MathF.Min(x1, clip.X1), MathF.Max(y0, clip.Y0), MathF.Min(y1, clip.Y1));
                if (x1 < x0 || y1 < y0)
                {
                    continue;
                }
            }
            var solid = _vertices[q].Shape.W > 1.5f;
            var group = _groups[q / 4];
            var c = Unpack(_vertices[q].Color);
            var premultiplied = new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            var c0 = Math.Clamp(((int)MathF.Floor(x0) - 1) / tileSize, 0, columns - 1);
            var c1 = Math.Clamp(((int)MathF.Ceiling(x1) + 1) / tileSize, 0, columns - 1);
            var r0 = Math.Clamp(((int)MathF.Floor(y0) - 1) / tileSize, 0, rows - 1);
            var r1 = Math.Clamp(((int)MathF.Ceiling(y1) + 1) / tileSize, 0, rows - 1);
            for (var r = r0; r <= r1; r++)
            {
                var ty0 = r * tileSize;
                var ty1 = Math.Min(ty0 + tileSize, pixelHeight);
                for (var col = c0; col <= c1; col++)
                {
                    var i = (r * columns) + col;
                    var tx0 = col * tileSize;
                    var tx1 = Math.Min(tx0 + tileSize, pixelWidth);
                    var covers = solid && x0 <= tx0 && x1 >= tx1 && y0 <= ty0 && y1 >= ty1;
                    var touches = x1 > tx0 - 1 && x0 < tx1 + 1 && y1 > ty0 - 1 && y0 < ty1 + 1;
                    if (!covers && solid && group != 0 && tiles[i] != TileContent.Mixed)
                    {
                        // A piece of a panel over part of the tile: covered once the panel's pieces add up to it.
                        var area = MathF.Max(0f, MathF.Min(x1, tx1) - MathF.Max(x0, tx0)) * MathF.Max(0f, MathF.Min(y1, ty1) - MathF.Max(y0, ty0));
                        if (pendingGroup[i] == 0 || pendingGroup[i] == group)
                        {
                            pendingGroup[i] = group;
                            pendingArea[i] += area;
                            covers = pendingArea[i] >= ((tx1 - tx0) * (ty1 - ty0)) - 1e-3f;
                            if (!covers)
                            {
                                continue;
                            }
                        }
                    }
                    // Alpha only grows as quads blend in, so once an opaque middle covers the tile it stays opaque.
                    opaque[i] |= covers && premultiplied.W >= 1f;
                    if (covers && tiles[i] != TileContent.Mixed && (pendingGroup[i] == 0 || pendingGroup[i] == group))
                    {
                        tiles[i] = TileContent.Solid;
                        colours[i] = premultiplied + (colours[i] * (1f - premultiplied.W));
                    }
                    else if (touches || covers)
                    {
                        tiles[i] = TileContent.Mixed;
                    }
                    pendingGroup[i] = 0;
                    pendingArea[i] = 0f;
                }
            }
        }
        for (var i = 0; i < tiles.Length; i++)
        {
            // Pieces that never added up to the whole tile leave part of it to what lies under.
            if (pendingGroup[i] != 0)
            {
                tiles[i] = TileContent.Mixed;
            }
        }
    }

    public void Dispose()
    {
        _gl.DeleteVertexArray(_vao);
        _gl.DeleteBuffer(_vbo);
        _gl.DeleteBuffer(_ebo);
        _shapes.Dispose();
        _ink.Dispose();
    }

    private void Add(Vector2 centre, Vector2 axis, Vector2 extent, Vector4 shape, Vector4 band, EngineColor color)
    {
        var down = new Vector2(-axis.Y, axis.X);
        var ax = axis * extent.X;
        var ay = down * extent.Y;
        var packed = Pack(color);
        var white = _white;
        var at = Reserve(ink: false);
        _vertices[at] = new Vertex(centre - ax - ay, new Vector2(-extent.X, -extent.Y), white, shape, band, packed);
        _vertices[at + 1] = new Vertex(centre + ax - ay, new Vector2(extent.X, -extent.Y), white, shape, band, packed);
        _vertices[at + 2] = new Vertex(centre + ax + ay, new Vector2(extent.X, extent.Y), white, shape, band, packed);
        _vertices[at + 3] = new Vertex(centre - ax + ay, new Vector2(-extent.X, extent.Y), white, shape, band, packed);
    }

    /// <summary>The part of an axis-aligned shape between two corners of its local space (y down).</summary>
    private void AddPart(Vector2 centre, Vector2 from, Vector2 to, Vector4 shape, Vector4 band, EngineColor color)
    {
        var packed = Pack(color);
        var white = _white;
        var at = Reserve(ink: shape.W > 1.5f);
        _vertices[at] = new Vertex(centre + from, from, white, shape, band, packed);
        _vertices[at + 1] = new Vertex(centre + new Vector2(to.X, from.Y), new Vector2(to.X, from.Y), white, shape, band, packed);
        _vertices[at + 2] = new Vertex(centre + to, to, white, shape, band, packed);
        _vertices[at + 3] = new Vertex(centre + new Vector2(from.X, to.Y), new Vector2(from.X, to.Y), white, shape, band, packed);
    }

    private int Reserve(bool ink)
    {
        var quad = _count / 4;
        if (_ranges.Count > 0 && _ranges[^1].Ink == ink)
        {
            var last = _ranges[^1];
            _ranges[^1] = (last.First, last.Count + 1, ink);
        }
        else
        {
            _ranges.Add((quad, 1, ink));
        }
        if (_count + 4 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
            Array.Resize(ref _groups, _vertices.Length / 4);
            _gl.BindVertexArray(_vao);
            _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
            GrowIndices(_vertices.Length / 4);
            _gl.BindVertexArray(0);
        }
        var at = _count;
        _groups[quad] = _group;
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

    /// <summary>An engine colour as four bytes, red first.</summary>
    internal static uint Pack(EngineColor c) =>
        ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16) | ((uint)ToByte(c.A) << 24);

    private static Vector4 Unpack(uint c) => new Vector4(c & 0xFF, (c >> 8) & 0xFF, (c >> 16) & 0xFF, c >> 24) / 255f;

    private static uint ToByte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Vertex(Vector2 Position, Vector2 Local, Vector2 Uv, Vector4 Shape, Vector4 Band, uint Color);
}
