using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine;

namespace Junction.Desktop.Rendering;

// Still frames: when everything a frame would draw is what the frame before drew (a paused game, a card at
// rest, a title with nothing moving), the frame is not drawn at all and the host does not swap, so the
// screen keeps the picture it shows. What is compared is what the passes draw from: the surface, the camera,
// the light and the backdrop's tint, every shape's instance, the roads, the sprites' and the puffs' vertices
// and the canvas's quads. Gathering them is the CPU's share of a frame; the drawing they are spared is most
// of it, and all of the rasteriser's. A frame whose 3D view is the last one's but whose canvas changed puts
// back a copy of that view instead of drawing the 3D passes again (see KeepStillView).
public sealed partial class SceneRenderer
{
    private KeptView? _keptView;
    private long _opaqueBefore = -1;
    private StillKey? _still;
    private SpriteVertex[] _stillSprites = [];
    private int _stillSpriteCount;
    private ParticleVertex[] _stillParticles = [];
    private int _stillParticleCount;
    private bool _stillCanvas;
    private int _stillPicturePaints;

    /// <summary>Whether <see cref="Draw"/> leaves out a frame that would draw what the frame before drew; off by default.</summary>
    /// <remarks>
    /// For a host that shows each drawn frame by a swap and swaps only when <see cref="LastDrawStill"/> is false: the
    /// screen then still shows the last frame drawn. Turn it off for a frame whose pixels are read back (a
    /// screenshot), and call <see cref="Invalidate"/> when the window's contents may have been lost.
    /// </remarks>
    public bool SkipStill { get; set; }

    /// <summary>Whether the last <see cref="Draw"/> drew nothing, its frame being the one drawn before it.</summary>
    public bool LastDrawStill { get; private set; }

    /// <summary>Frames left out as still since the renderer was made.</summary>
    public long StillFrames { get; private set; }

    /// <summary>Whether, with <see cref="SkipStill"/>, a frame whose 3D view is the one the frame before drew but whose canvas changed puts back a copy of that view rather than drawing the 3D passes again (the default); both look the same.</summary>
    /// <remarks>The copy is taken in a frame that draws the same view as the one before it, under the same opaque canvas tiles.</remarks>
    public bool KeepStillView { get; set; } = true;

    /// <summary>Frames that put back the kept copy of the 3D view instead of drawing it, since the renderer was made.</summary>
    public long ViewsKept { get; private set; }

    /// <summary>Makes the next <see cref="Draw"/> draw its frame whatever it shows (the window was exposed, or its buffers lost).</summary>
    public void Invalidate() => _still = null;

    /// <summary>Whether this frame's 3D passes, gathered but not drawn, would draw what those of the last frame drawn did.</summary>
    private bool IsViewStill(in StillKey frame) =>
        _still is { } last && last == frame && PicturePaints == _stillPicturePaints &&
        _shapeBatch.Unchanged() && !RoadsChanged() &&
        Same(_spriteVertices, _spriteVertexCount, _stillSprites, _stillSpriteCount) &&
        Same(_particleData, ParticlesDrawn * 4, _stillParticles, _stillParticleCount);

    /// <summary>Whether this frame's canvas is the one the last frame drawn showed, as its layer holds it.</summary>
    private bool IsCanvasStill(in StillKey frame) =>
        KeepCanvas && _canvasBuilt == _stillCanvas && (!_canvasBuilt || _canvasLayer.Holds(_quads, frame.Width, frame.Height, _canvasClip));

    /// <summary>When the kept copy of the 3D view is this frame's, under the same opaque canvas tiles, puts it on the screen and returns true; the canvas then goes over it whole, opaque tiles too.</summary>
    private bool ShowKeptView(int width, int height)
    {
        if (!KeepStillView || _keptView is null)
        {
            return false;
        }
        if (!_keptView.Holds(width, height, OpaqueTiles(width, height)))
        {
            return false;
        }
        _keptView.Show();
        _paths.Clear();
        ViewsKept++;
        return true;
    }

    /// <summary>After the 3D passes: keeps a copy of the view when it is the one the frame before drew and its opaque canvas tiles stayed where they were, else forgets the copy.</summary>
    private void TakeView(bool viewStill, int width, int height)
    {
        var opaque = OpaqueTiles(width, height);
        // Tiles that moved since the last frame (a card sliding in) would likely move again: a copy under them would go unused.
        var settled = opaque == _opaqueBefore;
        _opaqueBefore = opaque;
        if (!viewStill || !KeepStillView || !settled)
        {
            _keptView?.Drop();
            return;
        }
        _keptView ??= new KeptView(_gl);
        _keptView.Take(width, height, opaque);
    }

    // Which canvas tiles this frame puts on the screen before the 3D view, as the layer counts them (-1: none), the layer brought up to date first.
    private long OpaqueTiles(int width, int height)
    {
        if (!_canvasBuilt || !KeepCanvas || !CanvasFirst)
        {
            return -1;
        }
        UpdateLayer(width, height);
        return _canvasLayer.OpaqueVersion;
    }

    /// <summary>Remembers what the frame just drawn was drawn from, for <see cref="IsViewStill"/> and <see cref="IsCanvasStill"/>.</summary>
    private void KeepStill(in StillKey frame)
    {
        _still = frame;
        _stillPicturePaints = PicturePaints;
        _stillCanvas = _canvasBuilt;
        Keep(_spriteVertices, _spriteVertexCount, ref _stillSprites, ref _stillSpriteCount);
        Keep(_particleData, ParticlesDrawn * 4, ref _stillParticles, ref _stillParticleCount);
    }

    private static bool Same<T>(T[] now, int count, T[] kept, int keptCount)
        where T : unmanaged =>
        count == keptCount && MemoryMarshal.AsBytes(now.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(kept.AsSpan(0, count)));

    private static void Keep<T>(T[] now, int count, ref T[] kept, ref int keptCount)
        where T : unmanaged
    {
        if (kept.Length < count)
        {
            kept = new T[now.Length];
        }
        Array.Copy(now, kept, count);
        keptCount = count;
    }

    /// <summary>What every pass of a frame draws with besides the scene's own contents.</summary>
    private readonly record struct StillKey(int Width, int Height, Matrix4x4 ViewProjection, Color Sky, Vector4 Tint, Vector3 LightFrom);
}
