using System.Numerics;
using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>A box of whole pixels, GL style: from the bottom-left corner, x and y up to but not including the far edges.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public PixelBox Intersect(PixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>The smallest box holding both.</summary>
    public PixelBox Union(PixelBox o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}

/// <summary>The widget canvas kept in a texture of its own: drawn again only when its quads change, and put on the screen each frame as a plain copy of the pixels it covers.</summary>
/// <remarks>
/// The canvas is a stream of translucent quads whose fragment shader evaluates a distance per pixel,
/// the costliest pass of a frame on a software rasteriser, while most frames show the same widgets as
/// the last. The stream is still built every frame; when it, the surface size and the clip are exactly
/// what the texture holds, the texture is copied instead of drawing the stream again, so any change at
/// all (a widget moved, shown or hidden, a text, a colour or alpha tween, a hover, a resize) redraws it,
/// where it can only round the quads that changed.
/// The texture holds premultiplied colour (the quads blend into transparent black as they would into
/// the screen), and the copy blends it over the 3D view with the same result, to the rounding of an
/// 8-bit step or two. Only the tiles some quad touches are put on the screen, as a few rectangles, so
/// the empty screen between panels costs nothing; tiles that only covered middles of panels lie over
/// (a backdrop, the inside of a card) are one colour, known from the quads, and are filled with it
/// rather than read from the texture, which a software rasteriser does several times faster. Tiles
/// where the layer is opaque (the inside of a card) can go on the screen before the 3D view, at the
/// nearest depth, so the 3D passes neither shade nor show anything behind them; the rest goes over the
/// finished view. The rectangles sit in a vertex buffer written when the layer is drawn again: a frame
/// puts them on the screen in four draws at most. Use with the GL context current; dispose before it goes.
/// </remarks>
internal sealed class CanvasLayer : IDisposable
{
    // Corners of the rectangles in clip space, with the colour of a filled one (premultiplied).
    public const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec4 aColor;
        out vec2 vUv;
        flat out vec4 vColor;
        void main() {
            vUv = aPos * 0.5 + 0.5;
            vColor = aColor;
            // At the near plane: tiles put on the screen before the 3D view hide what lies behind them.
            gl_Position = vec4(aPos, -1.0, 1.0);
        }
        """;

    // Pixel for pixel: the layer is the size of the screen and sampled at texel centres without filtering.
    // A plain texture read with premultiplied blending is the shape software rasterisers copy fastest.
    public const string FragmentSource = """
        #version 330 core
        in vec2 vUv;
        uniform sampler2D uLayer;
        out vec4 oColor;
        void main() { oColor = texture(uLayer, vUv); }
        """;

    // Pixels a side of the squares the copy is made of.
    private const int TileSize = 32;

    // A plain colour over a rectangle, premultiplied.
    public const string FillSource = """
        #version 330 core
        flat in vec4 vColor;
        out vec4 oColor;
        void main() { oColor = vColor; }
        """;

    // Keys of the tiles: 0 nothing, 1 read from the texture, 2 the same where the layer is opaque, 3 and up the colours of solid tiles.
    private const int NoKey = 0;
    private const int CopyKey = 1;
    private const int OpaqueCopyKey = 2;
    private const int FirstColourKey = 3;

    // Boxes a change is drawn again in at most; each draws the whole stream once, under a scissor.
    private const int MaxRegions = 4;

    // The rectangles go on the screen in four draws, one per group: read from the texture or filled, opaque or blended.
    private const int Groups = 4;

    private readonly GL _gl;
    private readonly GlProgram _program;
    private readonly GlProgram _fill;
    private readonly (int First, int Count)[] _groups = new (int, int)[Groups];
    private Vertex[] _vertices = new Vertex[64];
    private readonly List<(PixelBox Box, int Key)> _copy = [];
    private readonly List<(PixelBox Box, int Key)> _open = [];
    private readonly List<PixelBox> _changed = [];
    private readonly List<PixelBox> _regions = [];
    private readonly List<Vector4> _palette = [];
    private TileContent[] _tiles = [];
    private bool[] _opaqueShown = [];
    private PixelBox _shownBefore;
    private Vector4[] _colours = [];
    private bool[] _opaque = [];
    private int[] _keys = [];
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly ColorTarget _target;
    private bool _holds;
    private PixelBox _clip;

    public CanvasLayer(GL gl)
    {
        _gl = gl;
        _target = new ColorTarget(gl);
        _program = new GlProgram(gl, "canvas layer", VertexSource, FragmentSource);
        _program.Use();
        gl.Uniform1(_program.Uniform("uLayer"), 1);
        _fill = new GlProgram(gl, "canvas layer fill", VertexSource, FillSource);
        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        unsafe
        {
            var stride = (uint)sizeof(Vertex);
            GlBuffers.Attribute(gl, 0, 2, VertexAttribPointerType.Float, stride, 0);
            GlBuffers.Attribute(gl, 1, 4, VertexAttribPointerType.Float, stride, 8);
        }
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    /// <summary>True when the last <see cref="Update"/> drew the quads again; false when the layer already held them.</summary>
    public bool Redrawn { get; private set; }

    /// <summary>Whether a change of the quads draws the layer again only where it changed (the default), rather than all of it; both give the same pixels.</summary>
    public bool Partial { get; set; } = true;

    /// <summary>Pixels of the layer the last <see cref="Update"/> cleared and drew again: none when it held the quads, all of them when it drew it whole.</summary>
    public int RedrawnPixels { get; private set; }

    /// <summary>Regions the last <see cref="Update"/> drew the layer again in; none when it drew it whole or not at all.</summary>
    public ReadOnlySpan<PixelBox> RedrawnRegions => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_regions);

    /// <summary>Whether the layer holds the quads of <paramref name="quads"/> as they stand, for this surface and clip: <see cref="Update"/> would not draw them again.</summary>
    public bool Holds(QuadBatch quads, int width, int height, PixelBox clip) => _holds && width == _target.Width && height == _target.Height && clip == _clip && quads.SameAsKept();

    /// <summary>Makes the layer hold the quads of <paramref name="quads"/>, clipped to <paramref name="clip"/>, for a default framebuffer of <paramref name="width"/> by <paramref name="height"/> pixels, drawing them into it only when they changed; empties the batch.</summary>
    /// <remarks>
    /// Where only some quads changed, the layer is cleared and drawn again inside a few boxes round them (see
    /// <see cref="QuadBatch.FindChanged"/>); it is drawn whole when the surface, the clip or the layer's
    /// contents changed, or the boxes would cover most of it.
    /// Expects the renderer's blending (straight alpha for colour, alpha adding up); leaves it so, and leaves the default framebuffer bound.
    /// </remarks>
    public void Update(QuadBatch quads, int width, int height, PixelBox clip)
    {
        var gl = _gl;
        Redrawn = !Holds(quads, width, height, clip);
        _regions.Clear();
        if (!Redrawn)
        {
            RedrawnPixels = 0;
            quads.Discard();
            return;
        }
        var partial = Partial && _holds && width == _target.Width && height == _target.Height && clip == _clip && FindRegions(quads, width, height);
        EnsureSize(width, height);
        _clip = clip;
        FindCopy(quads, width, height, clip);
        FillVertices(width, height);
        quads.Keep();
        // Not bound for reading while drawn into.
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _target.Framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.ClearColor(0f, 0f, 0f, 0f);
        if (partial)
        {
            gl.Enable(EnableCap.ScissorTest);
            foreach (var r in _regions)
            {
                gl.Scissor(r.X0, r.Y0, (uint)(r.X1 - r.X0), (uint)(r.Y1 - r.Y0));
                gl.Clear(ClearBufferMask.ColorBufferBit);
            }
            gl.Disable(EnableCap.ScissorTest);
            if (_regions.Count > 0)
            {
                quads.Flush(clip, RedrawnRegions);
            }
            else
            {
                // What changed lies off the surface.
                quads.Discard();
            }
        }
        else
        {
            _regions.Clear();
            RedrawnPixels = width * height;
            gl.Disable(EnableCap.ScissorTest);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            quads.Flush(clip);
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        _holds = true;
    }

    /// <summary>Gathers into <see cref="_regions"/> a few boxes, none overlapping another, round every pixel the change of the quads touches; false when the layer is better drawn whole.</summary>
    private bool FindRegions(QuadBatch quads, int width, int height)
    {
        _changed.Clear();
        if (!quads.FindChanged(_changed, width, height))
        {
            return false;
        }
        foreach (var box in _changed)
        {
            if (!box.IsEmpty)
            {
                AddRegion(box);
            }
        }
        // Each box draws the whole stream once more: past a few, boxes are joined where that adds least.
        while (_regions.Count > MaxRegions)
        {
            var (a, b, least) = (0, 1, long.MaxValue);
            for (var i = 0; i < _regions.Count; i++)
            {
                for (var j = i + 1; j < _regions.Count; j++)
                {
                    var added = Area(_regions[i].Union(_regions[j])) - Area(_regions[i]) - Area(_regions[j]);
                    if (added < least)
                    {
                        (a, b, least) = (i, j, added);
                    }
                }
            }
            var joined = _regions[a].Union(_regions[b]);
            _regions.RemoveAt(b);
            _regions.RemoveAt(a);
            AddRegion(joined);
        }
        var pixels = 0L;
        foreach (var r in _regions)
        {
            pixels += Area(r);
        }
        if (pixels * 2 > (long)width * height)
        {
            return false;
        }
        RedrawnPixels = (int)pixels;
        return true;
    }

    // Adds a box to the regions, joined with every region it overlaps (and those the join then overlaps), so no two overlap.
    private void AddRegion(PixelBox box)
    {
        for (var i = _regions.Count - 1; i >= 0; i--)
        {
            if (!_regions[i].Intersect(box).IsEmpty)
            {
                box = box.Union(_regions[i]);
                _regions.RemoveAt(i);
                i = _regions.Count;
            }
        }
        _regions.Add(box);
    }

    private static long Area(PixelBox b) => (long)(b.X1 - b.X0) * (b.Y1 - b.Y0);

    /// <summary>Puts the tiles where the layer is opaque on the screen, at the nearest depth, so nothing drawn after shows through them or is shaded there.</summary>
    /// <remarks>Leaves depth testing on with the renderer's test and blending on.</remarks>
    public void ShowOpaque()
    {
        var gl = _gl;
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Always);
        gl.DepthMask(true);
        Show(opaque: true);
        gl.DepthFunc(DepthFunction.Lequal);
    }

    /// <summary>Puts the rest of the layer over the finished view: tiles the layer only partly covers (all of them when <paramref name="opaqueShown"/> is false).</summary>
    /// <remarks>Leaves the renderer's blending on and depth testing off.</remarks>
    public void ShowRest(bool opaqueShown)
    {
        _gl.Disable(EnableCap.DepthTest);
        Show(opaque: opaqueShown ? false : null);
    }

    // Draws the groups whose opacity is `opaque` (all of them when null).
    private void Show(bool? opaque)
    {
        var gl = _gl;
        gl.BindVertexArray(_vao);
        for (var g = 0; g < Groups; g++)
        {
            var (first, count) = _groups[g];
            var (groupOpaque, copy) = (g < 2, g % 2 == 0);
            if (count == 0 || (opaque is { } wanted && groupOpaque != wanted))
            {
                continue;
            }
            // Where the layer is opaque what lies under it does not count: no blending, so nothing is read back.
            GlState.Set(gl, EnableCap.Blend, !groupOpaque);
            // Premultiplied over: the layer's colour plus what lies under it, dimmed by the layer's alpha.
            gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
            if (copy)
            {
                // The texture stays bound between frames: binding it anew makes the driver set up its sampling again.
                gl.ActiveTexture(TextureUnit.Texture1);
                gl.BindTexture(TextureTarget.Texture2D, _target.Texture);
                _program.Use();
            }
            else
            {
                _fill.Use();
            }
            gl.DrawArrays(PrimitiveType.Triangles, first, (uint)count);
            if (copy)
            {
                gl.ActiveTexture(TextureUnit.Texture0);
            }
        }
        gl.Enable(EnableCap.Blend);
        gl.BindVertexArray(0);
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
    }

    // Whether a tile of this key covers what lies under it whole.
    private bool IsOpaque(int key) => key == OpaqueCopyKey || (key >= FirstColourKey && _palette[key - FirstColourKey].W >= 1f);

    /// <summary>Puts the rectangles of <see cref="_copy"/> into the vertex buffer, by group, two triangles each.</summary>
    private void FillVertices(int width, int height)
    {
        var count = 0;
        if (_vertices.Length < _copy.Count * 6)
        {
            _vertices = new Vertex[Math.Max(_copy.Count * 6, _vertices.Length * 2)];
        }
        for (var g = 0; g < Groups; g++)
        {
            var first = count;
            foreach (var (r, key) in _copy)
            {
                // Groups 0 and 1 opaque, 2 and 3 blended; the even ones read from the texture (as Show reads them).
                var copy = key is CopyKey or OpaqueCopyKey;
                if ((IsOpaque(key) ? 0 : 2) + (copy ? 0 : 1) != g)
                {
                    continue;
                }
                var colour = copy ? Vector4.Zero : _palette[key - FirstColourKey];
                var (x0, y0, x1, y1) = ((r.X0 * 2f / width) - 1f, (r.Y0 * 2f / height) - 1f, (r.X1 * 2f / width) - 1f, (r.Y1 * 2f / height) - 1f);
                _vertices[count++] = new Vertex(x0, y0, colour);
                _vertices[count++] = new Vertex(x1, y0, colour);
                _vertices[count++] = new Vertex(x0, y1, colour);
                _vertices[count++] = new Vertex(x1, y0, colour);
                _vertices[count++] = new Vertex(x1, y1, colour);
                _vertices[count++] = new Vertex(x0, y1, colour);
            }
            _groups[g] = (first, count - first);
        }
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        GlBuffers.Stream(_gl, _vertices, count);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private readonly record struct Vertex(float X, float Y, Vector4 Colour);

    /// <summary>Rectangles put on the screen each frame, how many of them are filled with one colour rather than read from the texture, how many are opaque, and the pixels they cover.</summary>
    public (int All, int Filled, int Opaque, int Pixels) Rectangles
    {
        get
        {
            var (filled, opaque, pixels) = (0, 0, 0);
            foreach (var (box, key) in _copy)
            {
                filled += key >= FirstColourKey ? 1 : 0;
                opaque += IsOpaque(key) ? 1 : 0;
                pixels += (box.X1 - box.X0) * (box.Y1 - box.Y0);
            }
            return (_copy.Count, filled, opaque, pixels);
        }
    }

    /// <summary>The framebuffer the layer is drawn into (its texture the colour attachment), for a copy of the layer's pixels.</summary>
    public uint Framebuffer => _target.Framebuffer;

    /// <summary>The rectangles' vertices as the last redraw wrote them (two floats of clip-space position, four of fill colour), by group: read or filled, opaque (the first two) or blended.</summary>
    /// <remarks>For the bench's floor, which puts the same tiles on the screen without the game.</remarks>
    public ReadOnlySpan<byte> ShownVertices(out (int First, int Count)[] groups)
    {
        groups = (((int, int)[])_groups.Clone());
        var (first, count) = _groups[Groups - 1];
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(_vertices.AsSpan(0, first + count));
    }

    /// <summary>A number that changes whenever the pixels the layer's opaque tiles cover change, and only then (the tiles' colours may change without it).</summary>
    public long OpaqueVersion { get; private set; }

    /// <summary>Adds to <paramref name="into"/> the rectangles where the layer is opaque, those <see cref="ShowOpaque"/> puts on the screen.</summary>
    public void AddOpaqueBoxes(List<PixelBox> into)
    {
        foreach (var (box, key) in _copy)
        {
            if (IsOpaque(key))
            {
                into.Add(box);
            }
        }
    }

    /// <summary>Finds what the quads put on each tile and joins tiles of one kind (read from the texture, or one colour) into rectangles: runs along each row, stacked while the rows' runs match.</summary>
    private void FindCopy(QuadBatch quads, int width, int height, PixelBox clip)
    {
        var columns = (width + TileSize - 1) / TileSize;
        var rows = (height + TileSize - 1) / TileSize;
        if (_tiles.Length != columns * rows)
        {
            _tiles = new TileContent[columns * rows];
            _colours = new Vector4[columns * rows];
            _opaque = new bool[columns * rows];
            _keys = new int[columns * rows];
        }
        Array.Clear(_tiles);
        Array.Clear(_colours);
        Array.Clear(_opaque);
        quads.ClassifyTiles(_tiles, _colours, _opaque, columns, TileSize, width, height, clip);
        // The texture holds what lies inside the clip, and a backdrop drawn past it.
        var shown = quads.HasUnclipped ? new PixelBox(0, 0, width, height) : clip;
        _palette.Clear();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var i = (r * columns) + c;
                var tile = new PixelBox(c * TileSize, r * TileSize, Math.Min((c + 1) * TileSize, width), Math.Min((r + 1) * TileSize, height));
                var inside = tile.Intersect(shown);
                // The texture holds only what lies inside what is shown: a tile that crosses its edge is read from there.
                _keys[i] = _tiles[i] == TileContent.Empty || inside.IsEmpty ? NoKey
                    : _tiles[i] == TileContent.Mixed || inside != tile ? (_opaque[i] ? OpaqueCopyKey : CopyKey)
                    : ColourKey(_colours[i]);
            }
        }
        NoteOpaque(shown);
        _copy.Clear();
        _open.Clear();
        for (var r = 0; r <= rows; r++)
        {
            // Rectangles open from the row below go on where this row has the same run, and end elsewhere.
            var next = _open.Count;
            for (var c = 0; r < rows && c < columns;)
            {
                var key = _keys[(r * columns) + c];
                if (key == NoKey)
                {
                    c++;
                    continue;
                }
                var start = c;
                while (c < columns && _keys[(r * columns) + c] == key)
                {
                    c++;
                }
                var i = next - 1;
                while (i >= 0 && (_open[i].Key != key || _open[i].Box.X0 != start || _open[i].Box.X1 != c || _open[i].Box.Y1 != r))
                {
                    i--;
                }
                if (i >= 0)
                {
                    _open[i] = (_open[i].Box with { Y1 = r + 1 }, key);
                }
                else
                {
                    _open.Add((new PixelBox(start, r, c, r + 1), key));
                }
            }
            for (var i = _open.Count - 1; i >= 0; i--)
            {
                if (_open[i].Box.Y1 <= r)
                {
                    var (o, key) = _open[i];
                    var box = new PixelBox(o.X0 * TileSize, o.Y0 * TileSize, o.X1 * TileSize, o.Y1 * TileSize).Intersect(shown);
                    if (!box.IsEmpty)
                    {
                        _copy.Add((box, key));
                    }
                    _open.RemoveAt(i);
                }
            }
        }
    }

    // Counts a change of the pixels the opaque tiles cover: which tiles are opaque, or the part of them shown.
    private void NoteOpaque(PixelBox shown)
    {
        var changed = _opaqueShown.Length != _keys.Length || shown != _shownBefore;
        if (_opaqueShown.Length != _keys.Length)
        {
            _opaqueShown = new bool[_keys.Length];
        }
        for (var i = 0; i < _keys.Length; i++)
        {
            var opaque = IsOpaque(_keys[i]);
            changed |= opaque != _opaqueShown[i];
            _opaqueShown[i] = opaque;
        }
        _shownBefore = shown;
        OpaqueVersion += changed ? 1 : 0;
    }

    private int ColourKey(Vector4 colour)
    {
        var at = _palette.IndexOf(colour);
        if (at < 0)
        {
            at = _palette.Count;
            _palette.Add(colour);
        }
        return FirstColourKey + at;
    }

    /// <summary>Reads the layer's pixels, RGBA rows from the bottom, into <paramref name="into"/> (its width by its height, four bytes each); leaves the default framebuffer bound.</summary>
    internal void ReadPixels(Span<byte> into)
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _target.Framebuffer);
        _gl.ReadPixels(0, 0, (uint)_target.Width, (uint)_target.Height, PixelFormat.Rgba, PixelType.UnsignedByte, into);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>Makes the layer draw again next time, whatever its quads (the GL state it relies on was lost, a test compares).</summary>
    public void Invalidate() => _holds = false;

    private void EnsureSize(int width, int height) => _target.EnsureSize(width, height);

    public void Dispose()
    {
        _target.Dispose();
        _gl.DeleteVertexArray(_vao);
        _gl.DeleteBuffer(_vbo);
        _program.Dispose();
        _fill.Dispose();
    }
}
