using Junction.Engine;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Rendering;

/// <summary>Draws the scene of a runtime each frame.</summary>
/// <remarks>This build only clears to the main camera's background; call on the thread that owns the context.</remarks>
public sealed partial class SceneRenderer : IDisposable
{
    private static readonly Color NoCamera = new(24 / 255f, 26 / 255f, 32 / 255f);
    private readonly GL _gl;

    /// <summary>Makes a renderer for the current context of <paramref name="gl"/>.</summary>
    public SceneRenderer(GL gl, Fonts fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        _gl = gl;
    }

    /// <summary>Draws one frame of the runtime's scene into the bound default framebuffer of the given size in pixels.</summary>
    public void Draw(GameRuntime runtime, int framebufferWidth, int framebufferHeight)
    {
        runtime.MakeCurrent();
        var sky = EngineCamera.MainCamera?.Background ?? NoCamera;
        _gl.Viewport(0, 0, (uint)framebufferWidth, (uint)framebufferHeight);
        _gl.ClearColor(sky.R, sky.G, sky.B, 1f);
        _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
    }

    /// <summary>Frees the renderer's buffers; call while the context is current.</summary>
    public void Dispose()
    {
    }
}
