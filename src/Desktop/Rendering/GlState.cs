using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>The state switches the renderer's passes turn on and off.</summary>
internal static class GlState
{
    /// <summary>Turns <paramref name="cap"/> on or off.</summary>
    public static void Set(GL gl, EnableCap cap, bool on)
    {
        if (on)
        {
            gl.Enable(cap);
        }
        else
        {
            gl.Disable(cap);
        }
    }
}
