using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Engine.Particles;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Rendering;

// Particles: soft discs (opaque centre, clear rim) facing the camera sideways and standing upright, all
// systems of a frame in one instanced draw. They are drawn after the opaque scene without writing depth,
// so overlapping puffs blend instead of cutting each other.
public sealed partial class SceneRenderer
{
    private const string ParticleVertexSource = """
        #version 330 core
        layout(location = 0) in vec3 iPos;
        layout(location = 1) in float iSize;
        layout(location = 2) in vec4 iColor;
        uniform mat4 uViewProj;
        uniform vec3 uRight;
        uniform vec3 uUp;
        out vec2 vCorner;
        out vec4 vColor;
        void main() {
            vCorner = vec2(float(gl_VertexID & 1), float(gl_VertexID >> 1)) - 0.5;
            vColor = iColor;
            vec3 world = iPos + (uRight * vCorner.x + uUp * vCorner.y) * iSize;
            gl_Position = uViewProj * vec4(world, 1.0);
        }
        """;

    private const string ParticleFragmentSource = """
        #version 330 core
        in vec2 vCorner;
        in vec4 vColor;
        out vec4 oColor;
        """ + BackdropTint.Glsl + """
        void main() { oColor = tinted(vec4(vColor.rgb, vColor.a * (1.0 - clamp(length(vCorner) * 2.0, 0.0, 1.0)))); }
        """;

    private readonly List<ParticleSystem> _particleSystems = [];
    private ParticleInstance[] _particleData = new ParticleInstance[256];
    private GlProgram? _particleProgram;
    private int _particleTint;
    private int _particleViewProj;
    private int _particleRight;
    private int _particleUp;
    private uint _particleVao;
    private uint _particleVbo;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    private void DrawParticles(in Matrix4x4 viewProjection, EngineCamera camera)
    {
        var count = 0;
        for (var s = 0; s < _particleSystems.Count; s++)
        {
            var particles = _particleSystems[s].Particles;
            if (_particleData.Length < count + particles.Length)
            {
                Array.Resize(ref _particleData, Math.Max(_particleData.Length * 2, count + particles.Length));
            }
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f)
                {
                    continue;
                }
                _particleData[count++] = new ParticleInstance(p.Position, p.Size, QuadBatch.Pack(p.Color));
            }
        }
        _particleSystems.Clear();
        ParticlesDrawn = count;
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
        GlBuffers.Stream(gl, _particleData, count);
        gl.DepthMask(false);
        gl.DrawArraysInstanced(PrimitiveType.TriangleStrip, 0, 4, (uint)count);
        gl.DepthMask(true);
        gl.BindVertexArray(0);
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
        gl.BindVertexArray(_particleVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _particleVbo);
        var stride = (uint)sizeof(ParticleInstance);
        GlBuffers.Attribute(gl, 0, 3, VertexAttribPointerType.Float, stride, 0, perInstance: true);
        GlBuffers.Attribute(gl, 1, 1, VertexAttribPointerType.Float, stride, 12, perInstance: true);
        GlBuffers.Attribute(gl, 2, 4, VertexAttribPointerType.UnsignedByte, stride, 16, normalized: true, perInstance: true);
        gl.BindVertexArray(0);
    }

    private void DisposeParticles()
    {
        if (_particleProgram is null)
        {
            return;
        }
        _gl.DeleteVertexArray(_particleVao);
        _gl.DeleteBuffer(_particleVbo);
        _particleProgram.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct ParticleInstance(Vector3 Position, float Size, uint Color);
}
