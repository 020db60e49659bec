namespace Junction.Desktop.Rendering;

/// <summary>The smaller levels of an RGBA8 picture, each a 2x2 box filter of the one above, as the GL driver's own mipmaps are.</summary>
/// <remarks>
/// The sprite pictures are read back once and halved here: a software GL driver pays some 100 ms for its
/// first <c>glGenerateMipmap</c>, on the way to the first frame. An odd side takes its last row or column
/// twice, so no level reads past the one above.
/// </remarks>
internal static class MipChain
{
    /// <summary>The size of the level below one of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static (int Width, int Height) Below(int width, int height) => (Math.Max(1, width / 2), Math.Max(1, height / 2));

    /// <summary>Halves <paramref name="source"/> (<paramref name="width"/> by <paramref name="height"/> RGBA8 pixels, rows tightly packed) into <paramref name="target"/>, which holds the level <see cref="Below"/>.</summary>
    public static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(source.Length, width * height * 4);
        var (w, h) = Below(width, height);
        ArgumentOutOfRangeException.ThrowIfLessThan(target.Length, w * h * 4);
        var stride = width * 4;
        for (var y = 0; y < h; y++)
        {
            var top = Math.Min(2 * y, height - 1) * stride;
            var bottom = Math.Min((2 * y) + 1, height - 1) * stride;
            for (var x = 0; x < w; x++)
            {
                var left = Math.Min(2 * x, width - 1) * 4;
                var right = Math.Min((2 * x) + 1, width - 1) * 4;
                var at = ((y * w) + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var sum = source[top + left + c] + source[top + right + c] + source[bottom + left + c] + source[bottom + right + c];
                    target[at + c] = (byte)((sum + 2) / 4);
                }
            }
        }
    }
}
