using System.Numerics;
using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>A linked vertex and fragment shader pair.</summary>
internal sealed class GlProgram : IDisposable
{
    private readonly GL _gl;

    /// <summary>Compiles and links the two stages.</summary>
    /// <exception cref="InvalidOperationException">A stage did not compile or the program did not link; the message holds the driver's log.</exception>
    public GlProgram(GL gl, string name, string vertex, string fragment)
    {
        _gl = gl;
        var vs = Compile(ShaderType.VertexShader, name, vertex);
        var fs = Compile(ShaderType.FragmentShader, name, fragment);
        Handle = gl.CreateProgram();
        gl.AttachShader(Handle, vs);
        gl.AttachShader(Handle, fs);
        gl.LinkProgram(Handle);
        gl.DetachShader(Handle, vs);
        gl.DetachShader(Handle, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(Handle, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            var log = gl.GetProgramInfoLog(Handle);
            gl.DeleteProgram(Handle);
            throw new InvalidOperationException($"the {name} shaders did not link: {log}");
        }
    }

    /// <summary>The GL program name.</summary>
    public uint Handle { get; }

    /// <summary>Makes this the current program.</summary>
    public void Use() => _gl.UseProgram(Handle);

    /// <summary>Where a uniform lives (-1 when the linker dropped it).</summary>
    public int Uniform(string name) => _gl.GetUniformLocation(Handle, name);

    /// <summary>Sets a matrix uniform; System.Numerics row vectors become GLSL column vectors as they are.</summary>
    public unsafe void Set(int location, in Matrix4x4 m)
    {
        fixed (Matrix4x4* p = &m)
        {
            _gl.UniformMatrix4(location, 1, false, (float*)p);
        }
    }

    public void Dispose() => _gl.DeleteProgram(Handle);

    private uint Compile(ShaderType type, string name, string source)
    {
        var shader = _gl.CreateShader(type);
        _gl.ShaderSource(shader, source);
        _gl.CompileShader(shader);
        _gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
        if (ok == 0)
        {
            var log = _gl.GetShaderInfoLog(shader);
            _gl.DeleteShader(shader);
            throw new InvalidOperationException($"the {name} {type} did not compile: {log}");
        }
        return shader;
    }
}
