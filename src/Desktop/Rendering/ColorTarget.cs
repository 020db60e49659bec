using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>An RGBA texture of the screen's size and the framebuffer that draws into it, made at the first size asked and again when the size changes.</summary>
/// <remarks>Sampled nearest: it is put back on the screen pixel for pixel. Use with the GL context current; dispose before it goes.</remarks>
internal sealed class ColorTarget(GL gl) : IDisposable
{
    /// <summary>The texture; 0 until the first <see cref="EnsureSize"/>.</summary>
    public uint Texture { get; private set; }

    /// <summary>The framebuffer with <see cref="Texture"/> as its colour.</summary>
    public uint Framebuffer { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Whether the texture is made at this size.</summary>
    public bool Fits(int width, int height) => Texture != 0 && width == Width && height == Height;

    /// <summary>Makes the texture at this size unless it is already; binds the texture on the active unit while it does, and leaves nothing bound.</summary>
    public unsafe void EnsureSize(int width, int height)
    {
        if (Fits(width, height))
        {
            return;
        }
        if (Texture == 0)
        {
            Texture = gl.GenTexture();
            Framebuffer = gl.GenFramebuffer();
        }
        gl.BindTexture(TextureTarget.Texture2D, Texture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Texture, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        Width = width;
        Height = height;
    }

    public void Dispose()
    {
        if (Texture != 0)
        {
            gl.DeleteFramebuffer(Framebuffer);
            gl.DeleteTexture(Texture);
            Texture = 0;
        }
    }
}
