using System.Numerics;
using System.Runtime.InteropServices;

namespace Junction.Desktop.Rendering;

// What the last frame sent to GL, as it was sent: for the bench's floor, which draws the same picture again
// from these bytes with no game code. Each stays valid until the next frame is drawn.
public sealed partial class SceneRenderer
{
    /// <summary>The backdrop's colour the last frame's 3D passes mixed in (premultiplied; zero for none).</summary>
    internal Vector4 Tint => _tint;

    /// <summary>The shapes of a mesh kind as the last frame sent them (see <see cref="ShapeBatch.SentInstances"/>).</summary>
    internal ReadOnlySpan<byte> SentShapes(int kind, out bool translucent, out bool culled) => _shapeBatch.SentInstances(kind, out translucent, out culled);

    /// <summary>The road mesh as last built: a position and a packed colour a vertex, three vertices a triangle.</summary>
    internal ReadOnlySpan<byte> SentRoads => MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(_roadVertices));

    /// <summary>The last frame's puffs: four vertices each (centre, size, packed colour).</summary>
    internal ReadOnlySpan<byte> SentParticles => MemoryMarshal.AsBytes(_particleData.AsSpan(0, ParticlesDrawn * 4));

    /// <summary>The last frame's sprites, farthest first: six vertices each (position, picture coordinates, packed colour).</summary>
    internal ReadOnlySpan<byte> SentSprites => MemoryMarshal.AsBytes(_spriteVertices.AsSpan(0, _spriteVertexCount));

    /// <summary>The texture the sprites' pictures are painted in (0 before any is).</summary>
    internal uint PicturesTexture => _pictures;

    /// <summary>The kept canvas, and whether the last frame put its opaque tiles on the screen before the 3D view.</summary>
    internal (CanvasLayer Layer, bool OpaqueFirst) SentCanvas => (_canvasLayer, _canvasBuilt && KeepCanvas && CanvasFirst);
}
