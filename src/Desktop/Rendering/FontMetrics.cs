using StbTrueTypeSharp;

namespace Junction.Desktop.Rendering;

/// <summary>How wide text is in the shipped faces, read without a GL context, to the same figures the atlas lays text out by.</summary>
/// <remarks>For checks of layout that run with no window: whether a label fits its box.</remarks>
internal sealed class FontMetrics
{
    private const char Missing = '?';

    // Per face (regular, bold), the advance of each baked character in pixels at Fonts.BaseSize; 0 for the rest.
    private readonly float[][] _advances;

    private FontMetrics(float[][] advances)
    {
        _advances = advances;
    }

    /// <summary>Reads both faces from <see cref="Fonts.Folder"/>.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing from the game's content.</exception>
    public static unsafe FontMetrics Load()
    {
        var codepoints = Fonts.Codepoints();
        var advances = new float[Fonts.FaceFiles.Length][];
        for (var f = 0; f < advances.Length; f++)
        {
            var face = Fonts.Read(Fonts.FaceFiles[f]);
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(face, Fonts.BaseSize);
            advances[f] = new float[codepoints[^1] + 1];
            foreach (var cp in codepoints)
            {
                int advance, bearing;
                StbTrueType.stbtt_GetCodepointHMetrics(face, cp, &advance, &bearing);
                advances[f][cp] = (int)(advance * scale);
            }
        }
        return new FontMetrics(advances);
    }

    /// <summary>The width of <paramref name="text"/> drawn <paramref name="size"/> high with <paramref name="spacing"/> between letters, in the units of both.</summary>
    public float Measure(string text, float size, bool bold, float spacing)
    {
        var face = _advances[bold ? 1 : 0];
        var sum = 0f;
        foreach (var c in text)
        {
            sum += c < face.Length && face[c] > 0f ? face[c] : face[Missing];
        }
        return text.Length == 0 ? 0f : (sum * size / Fonts.BaseSize) + ((text.Length - 1) * spacing);
    }
}
