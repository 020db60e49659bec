using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine;
using Junction.Engine.Rendering;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Rendering;

// Sprites: the pictures are painted into one texture (a grid two cells wide), then every sprite of a frame
// is a textured quad of one stream, farthest first, in one draw. The runtime's known pictures take the first
// cells up front; any other picture a sprite is given takes the next cell as it first appears, and the
// texture is painted again.
public sealed partial class SceneRenderer
{
    private const int PictureSize = 256;
    private const int PictureColumns = 2;
    private const int PictureAtlasWidth = PictureColumns * PictureSize;

    internal const string SpriteVertexSource = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        uniform mat4 uViewProj;
        out vec2 vUv;
        out vec4 vColor;
        void main() {
            vUv = aUv;
            vColor = aColor;
            gl_Position = uViewProj * vec4(aPos, 1.0);
        }
        """;

    internal const string SpriteFragmentSource = """
        #version 330 core
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D uPictures;
        out vec4 oColor;
        """ + BackdropTint.Glsl + """
        void main() { oColor = tinted(texture(uPictures, vUv) * vColor); }
        """;

    // A cached delegate: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<SpriteEntry> DepthOrder = SpriteDepthOrder.Compare;
    private readonly List<SpriteEntry> _sprites = [];
    private SpriteVertex[] _spriteVertices = new SpriteVertex[6 * 16];
    private GlProgram? _spriteProgram;
    private int _spriteTint;
    private int _spriteViewProj;
    private uint _spriteVao;
    private uint _spriteVbo;
    // The texture unit the pictures stay bound to (the canvas layer keeps unit 1, the canvas batch uses unit 0).
    private const TextureUnit PicturesUnit = TextureUnit.Texture2;
    private uint _pictures;
    private uint _picturesBound;
    private int _spriteVertexCount;
    private readonly Dictionary<SpritePicture, int> _describedCells = new(ReferenceEqualityComparer.Instance);
    private SpritePictures? _knownPictures;
    private int _pictureRows = 1;
    private bool _picturesStale = true;

    /// <summary>How many times the picture texture has been painted (once, and again for each picture met that was not known up front).</summary>
    public int PicturePaints { get; private set; }

    /// <summary>Sprites drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Puts this frame's sprites, farthest first, into <see cref="_spriteVertices"/>, six vertices each.</summary>
    private void BuildSprites(EngineCamera camera)
    {
        SpritesDrawn = _sprites.Count;
        _spriteVertexCount = 0;
        if (_sprites.Count == 0)
        {
            return;
        }
        EnsureSprites();
        var eye = camera.Transform.Position;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i].Sprite;
            _sprites[i] = new SpriteEntry(s, Vector3.DistanceSquared(eye, s.Transform.Position));
        }
        _sprites.Sort(DepthOrder);

        if (_spriteVertices.Length < _sprites.Count * 6)
        {
            Array.Resize(ref _spriteVertices, _sprites.Count * 12);
        }
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var count = 0;
        for (var i = 0; i < _sprites.Count; i++)
        {
            count = SpriteQuad(_sprites[i].Sprite, right, up, count);
        }
        _sprites.Clear();
        _spriteVertexCount = count;
    }

    private void DrawSprites(in Matrix4x4 viewProjection)
    {
        var count = _spriteVertexCount;
        if (count == 0)
        {
            return;
        }
        var gl = _gl;
        _spriteProgram!.Use();
        _spriteProgram.Set(_spriteViewProj, in viewProjection);
        BackdropTint.Set(gl, _spriteTint, _tint);
        if (_picturesBound != _pictures)
        {
            // A unit of its own, bound once: binding the texture anew each frame makes the driver set up its sampling again.
            gl.ActiveTexture(PicturesUnit);
            gl.BindTexture(TextureTarget.Texture2D, _pictures);
            gl.ActiveTexture(TextureUnit.Texture0);
            _picturesBound = _pictures;
        }
        gl.BindVertexArray(_spriteVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _spriteVbo);
        GlBuffers.Stream(gl, _spriteVertices, count);
        gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)count);
        gl.BindVertexArray(0);
    }

    private int SpriteQuad(SpriteRenderer sprite, Vector3 cameraRight, Vector3 cameraUp, int at)
    {
        var cell = CellAt(_describedCells[sprite.Picture]);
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
        var color = QuadBatch.Pack(sprite.Color);
        // The atlas was painted with its first row at the top: a cell's top edge is at the larger v.
        var height = (float)(_pictureRows * PictureSize);
        var u0 = cell.X * PictureSize / (float)PictureAtlasWidth;
        var u1 = u0 + (PictureSize / (float)PictureAtlasWidth);
        var v1 = 1f - (cell.Y * PictureSize / height);
        var v0 = v1 - (PictureSize / height);
        var topLeft = new SpriteVertex(c - halfRight + halfTop, new Vector2(u0, v1), color);
        var bottomLeft = new SpriteVertex(c - halfRight - halfTop, new Vector2(u0, v0), color);
        var bottomRight = new SpriteVertex(c + halfRight - halfTop, new Vector2(u1, v0), color);
        var topRight = new SpriteVertex(c + halfRight + halfTop, new Vector2(u1, v1), color);
        _spriteVertices[at] = topLeft;
        _spriteVertices[at + 1] = bottomLeft;
        _spriteVertices[at + 2] = bottomRight;
        _spriteVertices[at + 3] = bottomRight;
        _spriteVertices[at + 4] = topRight;
        _spriteVertices[at + 5] = topLeft;
        return at + 6;
    }

    private static (int X, int Y) CellAt(int cell) => (cell % PictureColumns, cell / PictureColumns);

    /// <summary>Gives every picture of <paramref name="pictures"/> a cell, once per set, so a sprite that shows one later (the hint hand) paints nothing then.</summary>
    private void NotePictures(SpritePictures pictures)
    {
        if (ReferenceEquals(_knownPictures, pictures))
        {
            return;
        }
        _knownPictures = pictures;
        var all = pictures.All;
        for (var i = 0; i < all.Count; i++)
        {
            NoteDrawing(all[i]);
        }
    }

    /// <summary>Gives a picture met in the scene a cell of its own, the next one; the atlas is painted again before the next draw.</summary>
    private void NoteDrawing(SpritePicture drawing)
    {
        if (_describedCells.TryAdd(drawing, _describedCells.Count))
        {
            _picturesStale = true;
        }
    }

    private void EnsureSprites()
    {
        EnsureSpriteProgram();
        if (_picturesStale)
        {
            if (_pictures != 0)
            {
                // Deleting it unbinds it from its unit.
                _gl.DeleteTexture(_pictures);
                _picturesBound = 0;
            }
            _pictures = PaintPictures();
            PicturePaints++;
            _picturesStale = false;
        }
    }

    private unsafe void EnsureSpriteProgram()
    {
        if (_spriteProgram is not null)
        {
            return;
        }
        var gl = _gl;
        _spriteProgram = new GlProgram(gl, "sprite", SpriteVertexSource, SpriteFragmentSource);
        _spriteViewProj = _spriteProgram.Uniform("uViewProj");
        _spriteTint = _spriteProgram.Uniform("uTint");
        _spriteProgram.Use();
        gl.Uniform1(_spriteProgram.Uniform("uPictures"), (int)(PicturesUnit - TextureUnit.Texture0));
        _spriteVao = gl.GenVertexArray();
        _spriteVbo = gl.GenBuffer();
        gl.BindVertexArray(_spriteVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _spriteVbo);
        var stride = (uint)sizeof(SpriteVertex);
        GlBuffers.Attribute(gl, 0, 3, VertexAttribPointerType.Float, stride, 0);
        GlBuffers.Attribute(gl, 1, 2, VertexAttribPointerType.Float, stride, 12);
        GlBuffers.Attribute(gl, 2, 4, VertexAttribPointerType.UnsignedByte, stride, 20, normalized: true);
        gl.BindVertexArray(0);
    }

    /// <summary>Paints the pictures noted so far into a new texture through the canvas batch; restores the default framebuffer.</summary>
    private unsafe uint PaintPictures()
    {
        var gl = _gl;
        _pictureRows = Math.Max(1, (_describedCells.Count + PictureColumns - 1) / PictureColumns);
        var atlasHeight = _pictureRows * PictureSize;
        var texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, PictureAtlasWidth, (uint)atlasHeight, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        var framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
        gl.Viewport(0, 0, PictureAtlasWidth, (uint)atlasHeight);
        // Transparent white, so that filtering at the edges does not darken the pictures.
        gl.ClearColor(1f, 1f, 1f, 0f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        _quads.Begin(PictureAtlasWidth, atlasHeight, 1f, Fonts);
        foreach (var (drawing, cell) in _describedCells)
        {
            PaintDescribed(drawing, CellOrigin(cell));
        }
        _quads.Flush();
        var level = new byte[PictureAtlasWidth * atlasHeight * 4];
        fixed (byte* p = level)
        {
            gl.ReadPixels(0, 0, PictureAtlasWidth, (uint)atlasHeight, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.DeleteFramebuffer(framebuffer);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        UploadMipmaps(level, PictureAtlasWidth, atlasHeight);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.LinearMipmapLinear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return texture;
    }

    /// <summary>Gives the bound texture, whose top level is <paramref name="pixels"/>, every smaller level down to one pixel.</summary>
    private unsafe void UploadMipmaps(byte[] pixels, int width, int height)
    {
        var below = new byte[pixels.Length / 4];
        var (w, h) = (width, height);
        for (var level = 1; w > 1 || h > 1; level++)
        {
            MipChain.Halve(pixels, w, h, below);
            (w, h) = MipChain.Below(w, h);
            fixed (byte* p = below)
            {
                _gl.TexImage2D(TextureTarget.Texture2D, level, InternalFormat.Rgba8, (uint)w, (uint)h, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
            (pixels, below) = (below, pixels);
        }
    }

    private static Vector2 CellOrigin(int cell) => new Vector2(CellAt(cell).X, CellAt(cell).Y) * PictureSize;

    /// <summary>Paints a described picture into its cell, its square scaled to the cell.</summary>
    private void PaintDescribed(SpritePicture picture, Vector2 origin)
    {
        var k = PictureSize / SpritePicture.Extent;
        foreach (var shape in picture.Shapes)
        {
            switch (shape)
            {
                case PictureShape.Octagon o:
                    _quads.Octagon(origin + (o.Centre * k), o.Apothem * k, o.Color);
                    break;
                case PictureShape.OctagonOutline o:
                    _quads.OctagonOutline(origin + (o.Centre * k), o.Apothem * k, o.Thickness * k, o.Color);
                    break;
                case PictureShape.Disc d:
                    _quads.Circle(origin + (d.Centre * k), d.Radius * k, d.Color);
                    break;
                case PictureShape.RoundedRect r:
                    var at = origin + (r.TopLeft * k);
                    _quads.RoundedRect(at.X, at.Y, r.Size.X * k, r.Size.Y * k, r.Radius * k, r.Color);
                    break;
                case PictureShape.Triangle r:
                    var corner = origin + (r.TopLeft * k);
                    _quads.Triangle(corner.X, corner.Y, r.Size.X * k, r.Size.Y * k, r.Color);
                    break;
                case PictureShape.Text t:
                    var size = t.Size * k;
                    var width = Fonts.Measure(t.Content, size, t.Bold);
                    _quads.Text(t.Content, origin + (t.Centre * k) - new Vector2(width / 2f, size / 2f), size, 0f, t.Color, t.Bold);
                    break;
                default:
                    throw new NotSupportedException($"picture '{picture.Name}': no way to paint a {shape.GetType().Name}");
            }
        }
    }

    private void DisposeSprites()
    {
        if (_spriteProgram is null)
        {
            return;
        }
        _gl.DeleteTexture(_pictures);
        _gl.DeleteVertexArray(_spriteVao);
        _gl.DeleteBuffer(_spriteVbo);
        _spriteProgram.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct SpriteVertex(Vector3 Position, Vector2 Uv, uint Color);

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
