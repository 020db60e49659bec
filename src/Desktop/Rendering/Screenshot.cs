using Silk.NET.OpenGL;
using StbImageWriteSharp;

namespace Junction.Desktop.Rendering;

/// <summary>Writes the frame being drawn to a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Reads the back buffer (call before the swap) and writes it to <paramref name="path"/> as a PNG.</summary>
    /// <returns>False, after printing why, when the file could not be written.</returns>
    public static unsafe bool Save(GL gl, int width, int height, string path)
    {
        var full = Path.GetFullPath(path);
        var pixels = new byte[width * height * 4];
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        gl.ReadBuffer(ReadBufferMode.Back);
        fixed (byte* p = pixels)
        {
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        FlipRows(pixels, width * 4, height);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255; // the window is opaque whatever the back buffer's alpha holds
        }
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using var file = File.Create(full);
            new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Junction: could not write the screenshot '{full}': {e.Message}");
            return false;
        }
        return true;
    }

    // GL rows run bottom to top; PNG rows top to bottom.
    private static void FlipRows(byte[] pixels, int stride, int height)
    {
        var row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * stride, stride);
            var b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }
}
