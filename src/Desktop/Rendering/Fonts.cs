using Silk.NET.OpenGL;
using StbTrueTypeSharp;

namespace Junction.Desktop.Rendering;

/// <summary>Where one character is in the atlas and how it sits on the line, in pixels at <see cref="Fonts.BaseSize"/>.</summary>
/// <param name="X">Left of the bitmap in the atlas.</param>
/// <param name="Y">Top of the bitmap in the atlas.</param>
/// <param name="Width">Width of the bitmap (0 for blanks).</param>
/// <param name="Height">Height of the bitmap.</param>
/// <param name="OffsetX">From the pen position to the bitmap's left.</param>
/// <param name="OffsetY">From the top of the line to the bitmap's top.</param>
/// <param name="Advance">How far the pen moves.</param>
internal readonly record struct Glyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

/// <summary>The glyph atlas baked on the CPU, before it becomes a texture.</summary>
/// <param name="Pixels">One coverage byte a pixel, rows of the atlas's width.</param>
/// <param name="Height">Rows of the atlas.</param>
/// <param name="Glyphs">Where each glyph of each face lies.</param>
internal sealed record FontAtlas(byte[] Pixels, int Height, Glyph[][] Glyphs);

/// <summary>The shipped faces (DejaVu Sans regular and bold) baked into one glyph atlas at start.</summary>
/// <remarks>
/// The faces travel with the game under <c>content/Fonts</c>, so text looks the same on every machine.
/// Both faces share one single-channel texture, so any mix of text draws from one binding. Characters
/// outside the baked set draw as '?'. Load with the GL context current; dispose before it goes.
/// </remarks>
public sealed class Fonts : IDisposable
{
    /// <summary>Pixel height the glyphs are baked at; text of other sizes scales them.</summary>
    public const int BaseSize = 64;

    /// <summary>The folder of the font files: <c>Fonts</c> of the game's content folder (beside the executable unless <c>JUNCTION_CONTENT</c> names another).</summary>
    public static readonly string Folder = Path.Combine(Junction.Engine.Content.ContentLibrary.FindRoot(null) ?? Path.Combine(AppContext.BaseDirectory, "content"), "Fonts");

    /// <summary>The regular face, then the bold one.</summary>
    internal static readonly string[] FaceFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    private const int AtlasWidth = 1024;
    private const int Padding = 2;
    private const char Missing = '?';

    private readonly GL _gl;
    private readonly Glyph[][] _glyphs;

    private Fonts(GL gl, uint texture, int atlasHeight, Glyph[][] glyphs)
    {
        _gl = gl;
        Texture = texture;
        AtlasSize = (AtlasWidth, atlasHeight);
        _glyphs = glyphs;
    }

    /// <summary>The atlas texture (red channel: coverage).</summary>
    internal uint Texture { get; private set; }

    /// <summary>Texture coordinates of the atlas's one solid texel.</summary>
    internal System.Numerics.Vector2 WhiteTexel => new(0.5f / AtlasSize.Width, 0.5f / AtlasSize.Height);

    /// <summary>The atlas size in pixels.</summary>
    internal (int Width, int Height) AtlasSize { get; }

    /// <summary>Reads both faces from <see cref="Folder"/> and bakes the atlas.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing from the game's content.</exception>
    public static Fonts Load(GL gl)
    {
        ArgumentNullException.ThrowIfNull(gl);
        return Upload(gl, Bake());
    }

    /// <summary>Reads both faces from <see cref="Folder"/> and draws every glyph into the atlas's pixels, with no GL context.</summary>
    /// <remarks>Any thread: the desktop host bakes while its window opens, then uploads with <see cref="Upload"/>.</remarks>
    /// <exception cref="FileNotFoundException">A font file is missing from the game's content.</exception>
    internal static unsafe FontAtlas Bake()
    {
        var (faces, scales, glyphs, height) = Layout();
        var codepoints = Codepoints();
        var pixels = new byte[AtlasWidth * height];
        // The corner texel is solid: shapes sample it, so shapes and glyphs share one shader and texture.
        pixels[0] = 255;
        fixed (byte* atlas = pixels)
        {
            for (var f = 0; f < faces.Length; f++)
            {
                foreach (var cp in codepoints)
                {
                    var g = glyphs[f][cp];
                    if (g.Width > 0 && g.Height > 0)
                    {
                        StbTrueType.stbtt_MakeCodepointBitmap(faces[f], atlas + (g.Y * AtlasWidth) + g.X, g.Width, g.Height, AtlasWidth, scales[f], scales[f], cp);
                    }
                }
            }
        }
        return new FontAtlas(pixels, height, glyphs);
    }

    /// <summary>Makes the atlas texture of <paramref name="atlas"/>; the context must be current.</summary>
    internal static unsafe Fonts Upload(GL gl, FontAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(gl);
        ArgumentNullException.ThrowIfNull(atlas);
        var texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = atlas.Pixels)
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.R8, AtlasWidth, (uint)atlas.Height, 0, PixelFormat.Red, PixelType.UnsignedByte, p);
        }
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return new Fonts(gl, texture, atlas.Height, atlas.Glyphs);
    }

    /// <summary>Reads both faces and places every glyph in the atlas, with no GL context: the tables text is laid out by.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing from the game's content.</exception>
    internal static unsafe (StbTrueType.stbtt_fontinfo[] Faces, float[] Scales, Glyph[][] Glyphs, int AtlasHeight) Layout()
    {
        var faces = FaceFiles.Select(Read).ToArray();
        var codepoints = Codepoints();
        var glyphs = new Glyph[faces.Length][];
        var scales = new float[faces.Length];

        // Shelf packing: measure every bitmap first, then place them row by row.
        int x = Padding, y = Padding, row = 0;
        for (var f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(face, BaseSize);
            scales[f] = scale;
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(face, &ascent, &descent, &gap);
            glyphs[f] = new Glyph[codepoints[^1] + 1];
            foreach (var cp in codepoints)
            {
                int advance, bearing, x0, y0, x1, y1;
                StbTrueType.stbtt_GetCodepointHMetrics(face, cp, &advance, &bearing);
                StbTrueType.stbtt_GetCodepointBitmapBox(face, cp, scale, scale, &x0, &y0, &x1, &y1);
                var w = x1 - x0;
                var h = y1 - y0;
                if (x + w + Padding > AtlasWidth)
                {
                    x = Padding;
                    y += row + Padding;
                    row = 0;
                }
                glyphs[f][cp] = new Glyph(x, y, w, h, x0, (ascent * scale) + y0, (int)(advance * scale));
                x += w + Padding;
                row = Math.Max(row, h);
            }
        }
        var height = 1;
        while (height < y + row + Padding)
        {
            height *= 2;
        }
        return (faces, scales, glyphs, height);
    }

    /// <summary>The glyph of <paramref name="c"/> in one face; '?' for characters that were not baked.</summary>
    internal ref readonly Glyph Glyph(char c, bool bold) => ref Find(_glyphs, c, bold);

    /// <summary>The sum of the advances of <paramref name="text"/> in pixels at <see cref="BaseSize"/>.</summary>
    internal float Advance(string text, bool bold) => Advance(_glyphs, text, bold);

    /// <summary>The width in pixels of <paramref name="text"/> drawn <paramref name="size"/> pixels high with <paramref name="spacing"/> between letters.</summary>
    public float Measure(string text, float size, bool bold = false, float spacing = 0f) => Measure(_glyphs, text, size, bold, spacing);

    /// <summary>As <see cref="Measure(string, float, bool, float)"/>, over glyph tables from <see cref="Layout"/>.</summary>
    internal static float Measure(Glyph[][] glyphs, string text, float size, bool bold, float spacing) =>
        text.Length == 0 ? 0f : (Advance(glyphs, text, bold) * size / BaseSize) + ((text.Length - 1) * spacing);

    private static float Advance(Glyph[][] glyphs, string text, bool bold)
    {
        var sum = 0f;
        foreach (var c in text)
        {
            sum += Find(glyphs, c, bold).Advance;
        }
        return sum;
    }

    private static ref readonly Glyph Find(Glyph[][] glyphs, char c, bool bold)
    {
        var face = glyphs[bold ? 1 : 0];
        if (c < face.Length && (face[c].Advance > 0f || face[c].Width > 0))
        {
            return ref face[c];
        }
        return ref face[Missing];
    }

    /// <summary>Deletes the atlas.</summary>
    public void Dispose()
    {
        if (Texture != 0)
        {
            _gl.DeleteTexture(Texture);
            Texture = 0;
        }
    }

    /// <summary>One face of the shipped fonts, read from <see cref="Folder"/>.</summary>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The entry is no regular file, too large, or not a TrueType font; the message names it.</exception>
    internal static StbTrueType.stbtt_fontinfo Read(string file) => ReadFace(Path.Combine(Folder, file));

    /// <summary>Reads and checks the TrueType font at <paramref name="path"/>.</summary>
    /// <remarks>
    /// The rasteriser trusts the file's offsets, so the table directory is checked first: every table the
    /// rasteriser reads must be listed and lie inside the file. A damaged file is an error naming it, never
    /// a crash of the process.
    /// </remarks>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The entry is no regular file, too large, or not a TrueType font.</exception>
    internal static StbTrueType.stbtt_fontinfo ReadFace(string path)
    {
        if (!Junction.Engine.Storage.FileStore.EntryExists(path))
        {
            throw new FileNotFoundException($"the font {path} is missing from the game's content; reinstall or rebuild the game", path);
        }
        byte[] bytes;
        try
        {
            bytes = Junction.Engine.Storage.FileStore.ReadRegularFile(path, MaxFontBytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the font {path} cannot be read: {e.Message}", e);
        }
        if (TableProblem(bytes) is { } problem)
        {
            throw new InvalidDataException($"the font {path} is not a TrueType font the game can use: {problem}");
        }
        StbTrueType.stbtt_fontinfo? font;
        try
        {
            font = StbTrueType.CreateFont(bytes, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException or OverflowException)
        {
            throw new InvalidDataException($"the font {path} is not a TrueType font the game can use: {e.Message}", e);
        }
        return font ?? throw new InvalidDataException($"the font {path} is not a TrueType font the game can use");
    }

    /// <summary>The largest font file read (the shipped faces are under 1 MiB).</summary>
    internal const int MaxFontBytes = 32 << 20;

    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    // Why the sfnt table directory cannot be trusted, or null.
    private static string? TableProblem(byte[] b)
    {
        static uint U32(byte[] b, int at) => ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];
        if (b.Length < 12)
        {
            return $"{b.Length} bytes are too few for a font";
        }
        var version = U32(b, 0);
        if (version is not (0x00010000 or 0x74727565))
        {
            return "it does not start like a TrueType font";
        }
        var tables = (b[4] << 8) | b[5];
        if (12 + (tables * 16) > b.Length)
        {
            return $"its directory lists {tables} tables, more than the file holds";
        }
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var offset = (ulong)U32(b, at + 8);
            var length = (ulong)U32(b, at + 12);
            if (offset + length > (ulong)b.Length)
            {
                return $"its table '{tag}' lies past the end of the file";
            }
            found.Add(tag);
        }
        foreach (var tag in RequiredTables)
        {
            if (!found.Contains(tag))
            {
                return $"it has no '{tag}' table";
            }
        }
        return null;
    }

    /// <summary>The characters baked into the atlas, in rising order.</summary>
    internal static int[] Codepoints()
    {
        // Printable ASCII and Latin-1, then a few typographic marks, in rising order.
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x2699]);
        return [.. list];
    }
}
