using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine;
using Junction.Engine.Particles;
using Junction.Engine.Paths;
using Junction.Engine.Rendering;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Rendering;

/// <summary>Draws the scene of a runtime each frame on OpenGL 3.3: shapes through the main camera, then the widget canvas.</summary>
/// <remarks>
/// One walk of the scene a frame gathers what is drawn. Shapes are instanced (one draw per mesh kind) and
/// only the instances whose matrix or colour changed are sent again; the sky is filled in behind the
/// opaque ones, then roads, the kinds with a translucent instance, sprites, particles and, in screen
/// pixels, the canvas (its opaque tiles before all of it). A steady frame allocates nothing.
/// Make and use it with its GL context current on the calling thread.
/// </remarks>
public sealed partial class SceneRenderer : IDisposable
{
    private const string NoCameraText = "No camera in the scene";
    private static readonly Color NoCameraBackground = new(24 / 255f, 26 / 255f, 32 / 255f);
    private static readonly Color NoCameraInk = new(200 / 255f, 200 / 255f, 210 / 255f);

    private readonly GL _gl;
    private readonly QuadBatch _quads;
    private readonly CanvasLayer _canvasLayer;
    private readonly ShapeBatch _shapeBatch;
    private readonly Sky _sky;
    private EngineCamera? _camera;
    private bool _disposed;
    // The backdrop's colour the 3D passes mix in this frame, and the canvas gathered for the frame.
    private Vector4 _tint;
    private bool _canvasBuilt;
    private PixelBox _canvasClip;
    // What the last walk from the roots found, and the scene it walked (see Walk).
    private readonly List<Behaviour> _walked = [];
    private GameRuntime? _walkedRuntime;
    private int _walkedVersion;

    /// <summary>Makes a renderer drawing through <paramref name="gl"/>, with text in <paramref name="fonts"/>.</summary>
    public SceneRenderer(GL gl, Fonts fonts)
    {
        ArgumentNullException.ThrowIfNull(gl);
        ArgumentNullException.ThrowIfNull(fonts);
        _gl = gl;
        Fonts = fonts;
        _quads = new QuadBatch(gl);
        _canvasLayer = new CanvasLayer(gl);
        _shapeBatch = new ShapeBatch(gl);
        _sky = new Sky(gl);
    }

    /// <summary>The fonts text is drawn with.</summary>
    public Fonts Fonts { get; }

    /// <summary>Direction the light shines from, in engine world space (unit length).</summary>
    public Vector3 LightFrom { get; set; } = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    /// <summary>Whether closed opaque shapes are drawn without their back faces (the default); both look the same.</summary>
    public bool CullBackFaces
    {
        get => _shapeBatch.CullBackFaces;
        set => _shapeBatch.CullBackFaces = value;
    }

    /// <summary>Shapes drawn in the last frame.</summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>Whether the last frame drew the sky: false when an opaque plane lay behind the whole screen.</summary>
    public bool SkyDrawn { get; private set; }

    /// <summary>Shape instances that changed in the last frame (their kinds were sent again; the other kinds were not).</summary>
    public int ShapesUploaded => _shapeBatch.Uploaded;

    /// <summary>Does before the first frame what would otherwise fall on it: the runtime's known pictures are painted, with any other its scene shows.</summary>
    /// <remarks>
    /// The desktop host calls it with the scene when it has loaded by then, or with the content's pictures
    /// (<see cref="Prepare(SpritePictures)"/>) while it still loads; drawing works without it. A picture met
    /// later is painted before the frame that shows it.
    /// </remarks>
    public void Prepare(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Walk(runtime);
        PaintNoted();
    }

    /// <summary>Paints <paramref name="pictures"/> before the first frame, for a runtime whose scene still loads and that knows the same pictures.</summary>
    public void Prepare(SpritePictures pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ObjectDisposedException.ThrowIf(_disposed, this);
        NotePictures(pictures);
        PaintNoted();
    }

    private void PaintNoted()
    {
        SetState();
        EnsureSprites();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>Draws one frame of <paramref name="runtime"/>'s scene into the bound default framebuffer of the given size in pixels.</summary>
    public void Draw(GameRuntime runtime, int framebufferWidth, int framebufferHeight)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var width = Math.Max(1, framebufferWidth);
        var height = Math.Max(1, framebufferHeight);
        Walk(runtime);
        if (_sprites.Count > 0)
        {
            // Painted into a framebuffer of its own before this frame's drawing starts: once, and again when a new described picture appears.
            SetState();
            EnsureSprites();
        }

        var gl = _gl;
        var camera = _camera;
        if (camera is null)
        {
            _still = null;
            LastDrawStill = false;
            SetState();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            gl.Disable(EnableCap.ScissorTest);
            gl.DepthMask(true);
            gl.ClearColor(NoCameraBackground.R, NoCameraBackground.G, NoCameraBackground.B, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            ShapesDrawn = 0;
            var (sw, sh) = ScreenUnits(runtime, width, height);
            _quads.Begin(sw, sh, width / sw, Fonts);
            const float Size = 28f;
            var textWidth = Fonts.Measure(NoCameraText, Size);
            _quads.Text(NoCameraText, new Vector2((sw - textWidth) / 2f, (sh - Size) / 2f), Size, 0f, NoCameraInk, bold: false);
            _quads.Flush();
            DrawCanvas(runtime, width, height);
            return;
        }

        // Everything the frame shows is gathered first, on the CPU: the canvas (a backdrop under all of it
        // changes the colours of the 3D passes), the sprites and the puffs. Then, where it all matches the
        // frame before, nothing is drawn at all (see SkipStill).
        BuildCanvas(runtime, width, height, mixBackdrop: true);
        var sky = camera.Background with { A = 1f };
        var viewProjection = ViewProjection(camera, width / (float)height);
        BuildSprites(camera);
        BuildParticles();
        var frame = new StillKey(width, height, viewProjection, sky, _tint, LightFrom);
        var viewStill = SkipStill && IsViewStill(in frame);
        LastDrawStill = viewStill && IsCanvasStill(in frame);
        if (LastDrawStill)
        {
            StillFrames++;
            _quads.Discard();
            _paths.Clear();
            SweepLabels(runtime.FrameCount);
            return;
        }

        SetState();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.ScissorTest);
        gl.DepthMask(true);
        // Only the depth needs clearing: the sky fills whatever the scene leaves uncovered.
        gl.Clear(ClearBufferMask.DepthBufferBit);
        if (viewStill && ShowKeptView(width, height))
        {
            ShowCanvas(runtime, width, height);
            KeepStill(in frame);
            return;
        }
        ShowCanvasFirst(width, height);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.Blend);
        // Each kind of shape culls its back faces where they cannot show (closed, opaque, nothing mirrored).
        gl.Disable(EnableCap.CullFace);
        ShapesDrawn = _shapeBatch.Draw(in viewProjection, LightFrom, _tint);
        // Where the ground lies behind every pixel, a sky pass would only test depth all over the screen.
        SkyDrawn = !_shapeBatch.PlaneCoversScreen(in viewProjection);
        if (SkyDrawn)
        {
            _sky.Draw(Shade(sky, 0.82f), Color.Lerp(sky, Color.White, 0.45f), height, _tint);
        }
        DrawPaths(in viewProjection);
        // After everything opaque, so that they blend over what lies behind them.
        _shapeBatch.DrawTranslucent();
        DrawSprites(in viewProjection);
        DrawParticles(in viewProjection, camera);
        TakeView(viewStill, width, height);
        ShowCanvas(runtime, width, height);
        KeepStill(in frame);
    }

    /// <summary>The matrix from engine world space to clip space for <paramref name="camera"/> (row vectors, as System.Numerics).</summary>
    /// <remarks>The camera looks along its +Z with +X to the right of the screen and +Y up, as the engine's screen rays assume.</remarks>
    public static Matrix4x4 ViewProjection(EngineCamera camera, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        var view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        var tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var near = MathF.Max(1e-4f, camera.NearClip);
        var far = MathF.Max(near * 2f, camera.FarClip);
        var projection = new Matrix4x4(
            1f / (tanHalf * aspect), 0f, 0f, 0f,
            0f, 1f / tanHalf, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
        return view * projection;
    }

    /// <summary>Frees every GL object the renderer made (the fonts stay with their owner).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _quads.Dispose();
        _canvasLayer.Dispose();
        _keptView?.Dispose();
        _shapeBatch.Dispose();
        _sky.Dispose();
        DisposeSprites();
        DisposeParticles();
        DisposePaths();
    }

    /// <summary>The blending and depth rules every pass relies on, set each frame so the host may use GL in between.</summary>
    private void SetState()
    {
        // Straight alpha for colour; the destination's alpha only ever grows, so the back buffer stays opaque.
        _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        _gl.DepthFunc(DepthFunction.Lequal);
        _gl.ColorMask(true, true, true, true);
    }

    /// <summary>Gathers the main camera and everything drawn this frame: from the list of the last walk from the roots while the scene holds the same objects and components, from a new walk otherwise.</summary>
    /// <remarks>
    /// A walk visits every object of the scene, most of them holding nothing drawn, and after the rasteriser's
    /// passes their memory is cold: reading the list again touches only what is drawn. The list is made anew
    /// when the runtime or its <see cref="GameRuntime.SceneVersion"/> changes.
    /// </remarks>
    private void Walk(GameRuntime runtime)
    {
        NotePictures(runtime.Pictures);
        _camera = null;
        _shapeBatch.BeginFrame();
        _sprites.Clear();
        _particleSystems.Clear();
        _paths.Clear();
        if (!ReferenceEquals(_walkedRuntime, runtime) || _walkedVersion != runtime.SceneVersion)
        {
            _walked.Clear();
            var roots = runtime.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                Collect(roots[i]);
            }
            (_walkedRuntime, _walkedVersion) = (runtime, runtime.SceneVersion);
        }
        var walked = CollectionsMarshal.AsSpan(_walked);
        for (var i = 0; i < walked.Length; i++)
        {
            switch (walked[i])
            {
                case ShapeRenderer shape:
                    _shapeBatch.Add(shape);
                    break;
                case SpriteRenderer sprite:
                    _sprites.Add(new SpriteEntry(sprite, 0f));
                    NoteDrawing(sprite.Picture);
                    break;
                case ParticleSystem particles when particles.ParticleCount > 0:
                    _particleSystems.Add(particles);
                    break;
                case BezierPath path:
                    _paths.Add(path);
                    break;
                case EngineCamera camera when _camera is null && camera.Main:
                    _camera = camera;
                    break;
            }
        }
    }

    // Adds to the walk's list, in scene order, the components of an active object and its descendants that a frame may draw or look through.
    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyPending)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsDestroyed: false, Enabled: true } c && c is ShapeRenderer or SpriteRenderer or ParticleSystem or BezierPath or EngineCamera)
            {
                _walked.Add(c);
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i).SceneObject);
        }
    }

    /// <summary>The screen in the runtime's units (what widgets and pointers use) and the pixels per unit.</summary>
    private static (float Width, float Height) ScreenUnits(GameRuntime runtime, int pixelWidth, int pixelHeight)
    {
        var (w, h) = runtime.ScreenSize;
        return w > 0 && h > 0 ? (w, h) : (pixelWidth, pixelHeight);
    }

    private static Color Shade(Color c, float light) => new(c.R * light, c.G * light, c.B * light, c.A);
}
