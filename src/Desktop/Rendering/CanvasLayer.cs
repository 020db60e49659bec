using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>A box of whole pixels, GL style: from the bottom-left corner, x and y up to but not including the far edges.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public PixelBox Intersect(PixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
}

/// <summary>The widget canvas kept in a texture of its own: drawn again only when its quads change, and put on the screen each frame as one plain copy of the pixels it covers.</summary>
/// <remarks>
/// The canvas is a stream of translucent quads whose fragment shader evaluates a distance per pixel,
/// the costliest pass of a frame on a software rasteriser, while most frames show the same widgets as
/// the last. The stream is still built every frame; when it, the surface size and the clip are exactly
/// what the texture holds, the texture is copied instead of drawing the stream again, so any change at
/// all (a widget moved, shown or hidden, a text, a colour or alpha tween, a hover, a resize) redraws it.
/// The texture holds premultiplied colour (the quads blend into transparent black as they would into
/// the screen), and the copy blends it over the 3D view with the same result, to the rounding of an
/// 8-bit step or two. Only the tiles some quad touches are copied, as a few rectangles, so the empty
/// screen between panels costs nothing. Use with the GL context current; dispose before it goes.
/// </remarks>
internal sealed class CanvasLayer : IDisposable
{
    private const string VertexSource = """
        #version 330 core
        uniform vec4 uRect;
        void main() {
            // A quad over the rectangle (x0, y0, x1, y1 in clip space), as a strip of four corners.
            vec2 corner = vec2(gl_VertexID & 1, (gl_VertexID >> 1) & 1);
            gl_Position = vec4(mix(uRect.xy, uRect.zw, corner), 0.0, 1.0);
        }
        """;

    // Pixel for pixel: the layer is the size of the screen, so no filtering is involved.
    private const string FragmentSource = """
        #version 330 core
        uniform sampler2D uLayer;
        out vec4 oColor;
        void main() { oColor = texelFetch(uLayer, ivec2(gl_FragCoord.xy), 0); }
        """;

    // Pixels a side of the squares the copy is made of.
    private const int TileSize = 32;

    private readonly GL _gl;
    private readonly GlProgram _program;
    private readonly List<PixelBox> _copy = [];
    private readonly List<PixelBox> _open = [];
    private bool[] _tiles = [];
    private readonly int _rect;
    private readonly uint _vao;
    private uint _texture;
    private uint _framebuffer;
    private int _width;
    private int _height;
    private bool _holds;
    private PixelBox _clip;

    public CanvasLayer(GL gl)
    {
        _gl = gl;
        _program = new GlProgram(gl, "canvas layer", VertexSource, FragmentSource);
        _rect = _program.Uniform("uRect");
        _program.Use();
        gl.Uniform1(_program.Uniform("uLayer"), 1);
        _vao = gl.GenVertexArray();
    }

    /// <summary>True when the last <see cref="Draw"/> drew the quads again; false when it copied what the layer held.</summary>
    public bool Redrawn { get; private set; }

    /// <summary>Puts the quads of <paramref name="quads"/>, clipped to <paramref name="clip"/>, over the default framebuffer of <paramref name="width"/> by <paramref name="height"/> pixels, drawing them into the layer first only when they changed; empties the batch.</summary>
    /// <remarks>Expects the renderer's blending (straight alpha for colour, alpha adding up); leaves it so, and leaves the default framebuffer bound.</remarks>
    public void Draw(QuadBatch quads, int width, int height, PixelBox clip)
    {
        var gl = _gl;
        Redrawn = !_holds || width != _width || height != _height || clip != _clip || !quads.SameAsKept();
        if (Redrawn)
        {
            EnsureSize(width, height);
            _clip = clip;
            FindCopy(quads, width, height, clip);
            quads.Keep();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _framebuffer);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            gl.Disable(EnableCap.ScissorTest);
            gl.ClearColor(0f, 0f, 0f, 0f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(clip.X0, clip.Y0, (uint)Math.Max(0, clip.X1 - clip.X0), (uint)Math.Max(0, clip.Y1 - clip.Y0));
            quads.Flush();
            gl.Disable(EnableCap.ScissorTest);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            _holds = true;
        }
        else
        {
            quads.Discard();
        }
        if (_copy.Count == 0)
        {
            return;
        }
        // Premultiplied over: the layer's colour plus what lies under it, dimmed by the layer's alpha.
        gl.Disable(EnableCap.DepthTest);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        _program.Use();
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, _texture);
        gl.BindVertexArray(_vao);
        foreach (var r in _copy)
        {
            gl.Uniform4(_rect, (r.X0 * 2f / width) - 1f, (r.Y0 * 2f / height) - 1f, (r.X1 * 2f / width) - 1f, (r.Y1 * 2f / height) - 1f);
            gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        }
        gl.BindVertexArray(0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
    }

    /// <summary>Rectangles copied each frame.</summary>
    public int CopyRectangles => _copy.Count;

    /// <summary>Finds the tiles the quads touch and joins them into rectangles: runs along each row, stacked while the rows' runs match.</summary>
    private void FindCopy(QuadBatch quads, int width, int height, PixelBox clip)
    {
        var columns = (width + TileSize - 1) / TileSize;
        var rows = (height + TileSize - 1) / TileSize;
        if (_tiles.Length != columns * rows)
        {
            _tiles = new bool[columns * rows];
        }
        Array.Clear(_tiles);
        quads.MarkTiles(_tiles, columns, TileSize, height);
        _copy.Clear();
        _open.Clear();
        for (var r = 0; r <= rows; r++)
        {
            // Rectangles open from the row below go on where this row has the same run, and end elsewhere.
            var next = _open.Count;
            for (var c = 0; r < rows && c < columns;)
            {
                if (!_tiles[(r * columns) + c])
                {
                    c++;
                    continue;
                }
                var start = c;
                while (c < columns && _tiles[(r * columns) + c])
                {
                    c++;
                }
                var run = new PixelBox(start, r, c, r + 1);
                var i = next - 1;
                while (i >= 0 && (_open[i].X0 != run.X0 || _open[i].X1 != run.X1 || _open[i].Y1 != r))
                {
                    i--;
                }
                if (i >= 0)
                {
                    _open[i] = _open[i] with { Y1 = r + 1 };
                }
                else
                {
                    _open.Add(run);
                }
            }
            for (var i = _open.Count - 1; i >= 0; i--)
            {
                if (_open[i].Y1 <= r)
                {
                    var o = _open[i];
                    var box = new PixelBox(o.X0 * TileSize, o.Y0 * TileSize, o.X1 * TileSize, o.Y1 * TileSize).Intersect(clip);
                    if (!box.IsEmpty)
                    {
                        _copy.Add(box);
                    }
                    _open.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Makes the layer draw again next time, whatever its quads (the GL state it relies on was lost, a test compares).</summary>
    public void Invalidate() => _holds = false;

    private unsafe void EnsureSize(int width, int height)
    {
        if (_texture != 0 && width == _width && height == _height)
        {
            return;
        }
        var gl = _gl;
        if (_texture == 0)
        {
            _texture = gl.GenTexture();
            _framebuffer = gl.GenFramebuffer();
        }
        gl.BindTexture(TextureTarget.Texture2D, _texture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _texture, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _width = width;
        _height = height;
    }

    public void Dispose()
    {
        if (_texture != 0)
        {
            _gl.DeleteFramebuffer(_framebuffer);
            _gl.DeleteTexture(_texture);
        }
        _gl.DeleteVertexArray(_vao);
        _program.Dispose();
    }
}
