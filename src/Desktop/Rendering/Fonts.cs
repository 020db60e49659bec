using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>The fonts text is drawn with.</summary>
/// <remarks>This build draws no text yet: the faces are a placeholder that loads nothing.</remarks>
public sealed class Fonts : IDisposable
{
    private Fonts()
    {
    }

    /// <summary>Loads the faces into textures of the current context of <paramref name="gl"/>.</summary>
    public static Fonts Load(GL gl)
    {
        ArgumentNullException.ThrowIfNull(gl);
        return new Fonts();
    }

    /// <summary>Frees the faces' textures; call while the context is current.</summary>
    public void Dispose()
    {
    }
}
