using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>A copy of the finished 3D view, taken from the back buffer before the canvas goes over it, to put back in a later frame whose 3D view is the same.</summary>
/// <remarks>
/// A swap leaves the back buffer's contents undefined, so a frame cannot keep the last one's view by drawing
/// only what changed on top: the view is copied into a texture of its own instead, pixel for pixel. The copy
/// holds the canvas's opaque tiles where they were drawn before the view; it is put back only with the same
/// tiles, which are then drawn over it again. Use with the GL context current; dispose before it goes.
/// </remarks>
internal sealed class KeptView : IDisposable
{
    private readonly GL _gl;
    private long _opaque;
    private uint _texture;
    private uint _framebuffer;
    private int _width;
    private int _height;
    private bool _holds;
    private bool? _singleSampled;

    public KeptView(GL gl) => _gl = gl;

    /// <summary>Whether the copy holds a view of this size drawn under the opaque canvas tiles of <paramref name="opaque"/> (see <see cref="CanvasLayer.OpaqueVersion"/>).</summary>
    public bool Holds(int width, int height, long opaque) => _holds && width == _width && height == _height && opaque == _opaque;

    /// <summary>Copies the default framebuffer's colour, <paramref name="width"/> by <paramref name="height"/> pixels, drawn under the opaque canvas tiles of <paramref name="opaque"/>; does nothing on a multisampled screen, where a copy back would not be exact.</summary>
    /// <remarks>Leaves the default framebuffer bound.</remarks>
    public void Take(int width, int height, long opaque)
    {
        var gl = _gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _singleSampled ??= gl.GetInteger(GetPName.SampleBuffers) == 0;
        if (_singleSampled == false)
        {
            return;
        }
        EnsureSize(width, height);
        gl.Disable(EnableCap.ScissorTest);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _framebuffer);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _opaque = opaque;
        _holds = true;
    }

    /// <summary>Puts the copy on the default framebuffer, every pixel; leaves it bound.</summary>
    public void Show()
    {
        var gl = _gl;
        gl.Disable(EnableCap.ScissorTest);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _framebuffer);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>Forgets the copy: the view it holds is no longer the one to show.</summary>
    public void Drop() => _holds = false;

    private unsafe void EnsureSize(int width, int height)
    {
        if (_texture != 0 && width == _width && height == _height)
        {
            return;
        }
        var gl = _gl;
        // Unit 1 keeps the canvas layer's texture bound between frames.
        gl.ActiveTexture(TextureUnit.Texture0);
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
    }
}
