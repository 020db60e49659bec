using StbImageSharp;

namespace Junction.Desktop.Tests;

/// <summary>A PNG the game wrote, read back as RGBA pixels.</summary>
internal sealed class Png
{
    private readonly ImageResult _image;

    private Png(ImageResult image)
    {
        _image = image;
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>Reads the file; fails the test when it is missing.</summary>
    public static Png Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return new Png(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>The colour at a pixel, top-left origin.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>The pixel at (x, y), from the top-left.</summary>
    public Rgb At(int x, int y)
    {
        var (r, g, b) = this[x, y];
        return new Rgb(r, g, b);
    }

    /// <summary>Fails when a 16-pixel grid of samples shows 20 colours or fewer.</summary>
    public void AssertNotBlank()
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < Height; y += 16)
        {
            for (var x = 0; x < Width; x += 16)
            {
                colours.Add(this[x, y]);
            }
        }
        Assert.True(colours.Count > 20, $"the screenshot looks blank: {colours.Count} colours");
    }

    public readonly record struct Rgb(byte R, byte G, byte B);
}
