/*
 * Gathers the puffs of the frame's particle systems into one vertex array and draws them with a
 * single indexed call. BuildParticles must run first: it empties the list of systems, fills the
 * array and sets ParticlesDrawn, which DrawParticles then takes as its count. The GL program and
 * buffers are made at the first draw that has a puff, and the index buffer grows only when a frame
 * holds more puffs than it covers. DisposeParticles releases them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine.Particles;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Rendering;

// Particles: soft discs (opaque centre, clear rim) facing the camera sideways and standing upright, all
// systems of a frame in one draw. They are drawn after the opaque scene without writing depth, so
// overlapping puffs blend instead of cutting each other. Each puff is four vertices of one indexed draw
// rather than an instance: a software renderer's vertex stage pays for every instance it starts.
public sealed partial class SceneRenderer
{
    /// <summary>
    /// An indexed draw passes the index itself as gl_VertexID, so its two low bits pick the corner:
    /// 0 gives (-0.5, -0.5), 1 gives (0.5, -0.5), 2 gives (-0.5, 0.5) and 3 gives (0.5, 0.5). This
    /// holds only while each puff starts at a multiple of four.
    /// </summary>
    internal const string ParticleVertexSource = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in float aSize;
        layout(location = 2) in vec4 aColor;
        uniform mat4 uViewProj;
        uniform vec3 uRight;
        uniform vec3 uUp;
        out vec2 vCorner;
        out vec4 vColor;
        """ + BackdropTint.Glsl + """
        void main() {
            // The four vertices of a puff carry the same centre; which corner each is follows from its index.
            vCorner = vec2(float(gl_VertexID & 1), float((gl_VertexID >> 1) & 1)) - 0.5;
            vColor = tinted(aColor);
            vec3 world = aPos + (uRight * vCorner.x + uUp * vCorner.y) * aSize;
            gl_Position = uViewProj * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Alpha falls linearly from the centre: at 0.25 from it half is left, and at 0.5, the middle
    /// of a quad's side, none. The clamp keeps the corners, about 0.71 away, from going negative.
    /// </summary>
    internal const string ParticleFragmentSource = """
        #version 330 core
        in vec2 vCorner;
        in vec4 vColor;
        out vec4 oColor;
        void main() { oColor = vec4(vColor.rgb, vColor.a * (1.0 - clamp(length(vCorner) * 2.0, 0.0, 1.0))); }
        """;

    private readonly List<ParticleSystem> _particleSystems = [];
    // Four vertices a puff, each with the puff's centre, size and colour.
    private ParticleVertex[] _particleData = new ParticleVertex[1024];
    /// <summary>
    /// Counted in puffs, not in indices; each puff takes six.
    /// </summary>
    private int _particleIndexCapacity;
    private GlProgram? _particleProgram;
    private int _particleTint;
    private int _particleViewProj;
    private int _particleRight;
    private int _particleUp;
    private uint _particleVao;
    private uint _particleVbo;
    private uint _particleEbo;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    /// <summary>Puts this frame's puffs into <see cref="_particleData"/>, four vertices each.</summary>
    private void BuildParticles()
    {
        var count = 0;
        for (var s = 0; s < _particleSystems.Count; s++)
        {
            var particles = _particleSystems[s].Particles;
            // Reserves room for the whole system before any puff is skipped, so the inner loop
            // needs no check. With 200 puffs kept and 100 to come, 1200 vertices exceed 1024 and
            // the array doubles to 2048.
            if (_particleData.Length < (count + particles.Length) * 4)
            {
                Array.Resize(ref _particleData, Math.Max(_particleData.Length * 2, (count + particles.Length) * 4));
            }
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                // Puffs that would show nothing take no vertices and are not counted in
                // ParticlesDrawn.
                if (p.Size <= 0f || p.Color.A <= 0f)
                {
                    continue;
                }
                var vertex = new ParticleVertex(p.Position, p.Size, QuadBatch.Pack(p.Color));
                var at = count++ * 4;
                _particleData[at] = vertex;
                _particleData[at + 1] = vertex;
                _particleData[at + 2] = vertex;
                _particleData[at + 3] = vertex;
            }
        }
        // The array keeps its contents for the draw and for SentParticles; only the list starts
        // empty for the next frame.
        _particleSystems.Clear();
        ParticlesDrawn = count;
    }

    private unsafe void DrawParticles(in Matrix4x4 viewProjection, EngineCamera camera)
    {
        var count = ParticlesDrawn;
        if (count == 0)
        {
            return;
        }
        EnsureParticles();
        var gl = _gl;
        _particleProgram!.Use();
        _particleProgram.Set(_particleViewProj, in viewProjection);
        BackdropTint.Set(gl, _particleTint, _tint);
        // Sideways along the camera, upright along the world: puffs seen from above look flattened, as intended.
        var right = camera.Transform.Right;
        gl.Uniform3(_particleRight, right.X, right.Y, right.Z);
        gl.Uniform3(_particleUp, 0f, 1f, 0f);
        gl.BindVertexArray(_particleVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _particleVbo);
        GlBuffers.Stream(gl, _particleData, count * 4);
        // Must follow the binding of the vertex array, which records the element buffer bound
        // while it is current.
        GrowParticleIndices(count);
        gl.DepthMask(false);
        gl.DrawElements(PrimitiveType.Triangles, (uint)(count * 6), DrawElementsType.UnsignedInt, null);
        // Depth writes go back on because the mask is global state and would also stop later depth
        // clears.
        gl.DepthMask(true);
        gl.BindVertexArray(0);
    }

    // Two triangles a puff, over its corners 0-1-2 and 2-1-3, in the element buffer bound to the particles' vertex array.
    private unsafe void GrowParticleIndices(int puffs)
    {
        if (puffs <= _particleIndexCapacity)
        {
            return;
        }
        // Growth at least doubles: from 10 puffs, a need for 12 gives 20. The pattern depends only
        // on a puff's position, so the indices stay valid from frame to frame.
        var capacity = Math.Max(puffs, _particleIndexCapacity * 2);
        var indices = new uint[capacity * 6];
        for (uint q = 0, i = 0; q < capacity; q++, i += 6)
        {
            var v = q * 4;
            (indices[i], indices[i + 1], indices[i + 2]) = (v, v + 1, v + 2);
            (indices[i + 3], indices[i + 4], indices[i + 5]) = (v + 2, v + 1, v + 3);
        }
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _particleEbo);
        fixed (uint* p = indices)
        {
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
        }
        _particleIndexCapacity = capacity;
    }

    private unsafe void EnsureParticles()
    {
        if (_particleProgram is not null)
        {
            return;
        }
        var gl = _gl;
        _particleProgram = new GlProgram(gl, "particle", ParticleVertexSource, ParticleFragmentSource);
        _particleViewProj = _particleProgram.Uniform("uViewProj");
        _particleTint = _particleProgram.Uniform("uTint");
        _particleRight = _particleProgram.Uniform("uRight");
        _particleUp = _particleProgram.Uniform("uUp");
        _particleVao = gl.GenVertexArray();
        _particleVbo = gl.GenBuffer();
        _particleEbo = gl.GenBuffer();
        gl.BindVertexArray(_particleVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _particleVbo);
        // The stride is 20 bytes: position at 0, size at 12, colour at 16. Normalizing turns each
        // colour byte from 0–255 into 0–1.
        var stride = (uint)sizeof(ParticleVertex);
        GlBuffers.Attribute(gl, 0, 3, VertexAttribPointerType.Float, stride, 0);
        GlBuffers.Attribute(gl, 1, 1, VertexAttribPointerType.Float, stride, 12);
        GlBuffers.Attribute(gl, 2, 4, VertexAttribPointerType.UnsignedByte, stride, 16, normalized: true);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _particleEbo);
        gl.BindVertexArray(0);
    }

    private void DisposeParticles()
    {
        // The program and the buffers are created together, so no program means there is nothing
        // to delete.
        if (_particleProgram is null)
        {
            return;
        }
        _gl.DeleteVertexArray(_particleVao);
        _gl.DeleteBuffer(_particleVbo);
        _gl.DeleteBuffer(_particleEbo);
        _particleProgram.Dispose();
    }

    /// <summary>
    /// Field order and sizes must match the attribute offsets set in EnsureParticles, since the
    /// array goes to GL as raw bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct ParticleVertex(Vector3 Position, float Size, uint Color);
}
