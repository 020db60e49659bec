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
    private readonly ColorTarget _target;
    private bool _holds;
    private bool? _singleSampled;

    public KeptView(GL gl)
    {
        _gl = gl;
        _target = new ColorTarget(gl);
    }

    /// <summary>Whether the copy holds a view of this size drawn under the opaque canvas tiles of <paramref name="opaque"/> (see <see cref="CanvasLayer.OpaqueVersion"/>).</summary>
    public bool Holds(int width, int height, long opaque) => _holds && width == _target.Width && height == _target.Height && opaque == _opaque;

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
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _target.Framebuffer);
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
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _target.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, _target.Width, _target.Height, 0, 0, _target.Width, _target.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>Forgets the copy: the view it holds is no longer the one to show.</summary>
    public void Drop() => _holds = false;

    private void EnsureSize(int width, int height)
    {
        if (_target.Fits(width, height))
        {
            return;
        }
        // Unit 1 keeps the canvas layer's texture bound between frames.
        _gl.ActiveTexture(TextureUnit.Texture0);
        _target.EnsureSize(width, height);
    }

    public void Dispose() => _target.Dispose();
}
