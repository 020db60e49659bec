using Silk.NET.OpenGL;
using StbImageWriteSharp;

namespace Junction.Desktop.Rendering;

/// <summary>Writes the frame being drawn to a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Reads the back buffer of <paramref name="width"/> by <paramref name="height"/> pixels and writes it to <paramref name="path"/>; call after drawing and before the swap.</summary>
    /// <returns>False, after printing why, when the file could not be written.</returns>
    public static unsafe bool Save(GL gl, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(gl);
        var full = Path.GetFullPath(path);
        if (width <= 0 || height <= 0)
        {
            Console.Error.WriteLine($"Junction: cannot take a screenshot of an empty {width}x{height} surface");
            return false;
        }
        var rows = new byte[width * height * 3];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.ReadBuffer(ReadBufferMode.Back);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = rows)
        {
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgb, PixelType.UnsignedByte, p);
        }
        // GL counts rows from the bottom; PNG from the top.
        var stride = width * 3;
        var image = new byte[rows.Length];
        for (var y = 0; y < height; y++)
        {
            System.Buffer.BlockCopy(rows, (height - 1 - y) * stride, image, y * stride, stride);
        }

        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (var file = File.Create(full))
            {
                new ImageWriter().WritePng(image, width, height, ColorComponents.RedGreenBlue, file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Junction: could not write the screenshot '{full}': {e.Message}");
            return false;
        }
        Console.WriteLine($"Junction: screenshot written to {full}");
        return true;
    }
}
