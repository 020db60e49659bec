using StbImageSharp;

namespace Junction.Desktop.Tests;

/// <summary>A PNG read into memory, for looking at the pixels of screenshots.</summary>
internal sealed class Png
{
    private readonly byte[] _pixels;

    private Png(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static Png Load(string path)
    {
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        return new Png(image.Width, image.Height, image.Data);
    }

    /// <summary>The pixel at (x, y), from the top-left.</summary>
    public Rgb At(int x, int y)
    {
        var i = ((y * Width) + x) * 3;
        return new Rgb(_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }

    public readonly record struct Rgb(byte R, byte G, byte B);
}
