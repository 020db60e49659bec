using Silk.NET.OpenGL;

namespace Junction.Desktop.Rendering;

/// <summary>The vertex-array and buffer calls the renderer's batches share.</summary>
internal static unsafe class GlBuffers
{
    /// <summary>Reads attribute <paramref name="index"/> from the bound array buffer, <paramref name="offset"/> bytes into each element.</summary>
    /// <param name="perInstance">Advance once per instance rather than per vertex.</param>
    public static void Attribute(GL gl, uint index, int size, VertexAttribPointerType type, uint stride, int offset, bool normalized = false, bool perInstance = false)
    {
        gl.EnableVertexAttribArray(index);
        gl.VertexAttribPointer(index, size, type, normalized, stride, (void*)offset);
        if (perInstance)
        {
            gl.VertexAttribDivisor(index, 1);
        }
    }

    /// <summary>Replaces the bound array buffer's contents with the first <paramref name="count"/> elements of <paramref name="data"/>.</summary>
    public static void Stream<T>(GL gl, T[] data, int count)
        where T : unmanaged
    {
        var bytes = (nuint)(count * sizeof(T));
        // Orphan the old store so the driver need not wait for the previous frame's draw.
        gl.BufferData(BufferTargetARB.ArrayBuffer, bytes, null, BufferUsageARB.StreamDraw);
        fixed (T* p = data)
        {
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, p);
        }
    }
}
