using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine;

namespace Junction.Desktop.Rendering;

// Still frames: when everything a frame would draw is what the frame before drew (a paused game, a card at
// rest, a title with nothing moving), the frame is not drawn at all and the host does not swap, so the
// screen keeps the picture it shows. What is compared is what the passes draw from: the surface, the camera,
// the light and the backdrop's tint, every shape's instance, the roads, the sprites' and the puffs' vertices
// and the canvas's quads. Gathering them is the CPU's share of a frame; the drawing they are spared is most
// of it, and all of the rasteriser's.
public sealed partial class SceneRenderer
{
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

    /// <summary>Makes the next <see cref="Draw"/> draw its frame whatever it shows (the window was exposed, or its buffers lost).</summary>
    public void Invalidate() => _still = null;

    /// <summary>Whether this frame, gathered but not drawn, would draw what the last frame drawn did.</summary>
    private bool IsStill(in StillKey frame)
    {
        if (_still is not { } last || last != frame || PicturePaints != _stillPicturePaints || !KeepCanvas)
        {
            return false;
        }
        if (_canvasBuilt != _stillCanvas || (_canvasBuilt && !_canvasLayer.Holds(_quads, frame.Width, frame.Height, _canvasClip)))
        {
            return false;
        }
        return _shapeBatch.Unchanged() && !RoadsChanged() &&
            Same(_spriteVertices, _spriteVertexCount, _stillSprites, _stillSpriteCount) &&
            Same(_particleData, ParticlesDrawn * 4, _stillParticles, _stillParticleCount);
    }

    /// <summary>Remembers what the frame just drawn was drawn from, for <see cref="IsStill"/>.</summary>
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
