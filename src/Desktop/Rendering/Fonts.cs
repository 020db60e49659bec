using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Junction.Desktop.Rendering;

/// <summary>Text that is drawn often, kept as null-terminated UTF-8 so drawing it marshals nothing.</summary>
public sealed class Utf8Text
{
    private readonly byte[] _bytes;

    /// <summary>Encodes <paramref name="text"/> once.</summary>
    public Utf8Text(string text)
    {
        Text = text;
        var count = Encoding.UTF8.GetByteCount(text);
        _bytes = new byte[count + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, _bytes, 0);
    }

    /// <summary>The text.</summary>
    public string Text { get; }

    internal byte[] Bytes => _bytes;
}

/// <summary>The fonts of the window: DejaVu Sans regular and bold, or raylib's built-in font when they are missing.</summary>
/// <remarks>Load after the window exists and dispose before it closes. Draw calls take cached <see cref="Utf8Text"/>.</remarks>
public sealed class Fonts : IDisposable
{
    /// <summary>Where the regular face is looked for.</summary>
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Where the bold face is looked for.</summary>
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private const int LoadSize = 64;
    private bool _ownsRegular;
    private bool _ownsBold;

    private Fonts(Font regular, bool ownsRegular, Font bold, bool ownsBold)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
    }

    /// <summary>The regular face.</summary>
    public Font Regular { get; }

    /// <summary>The bold face (the regular one when no bold face was found).</summary>
    public Font Bold { get; }

    /// <summary>True when the built-in font stands in for the regular face.</summary>
    public bool IsFallback => !_ownsRegular;

    /// <summary>Loads the faces; needs an open window.</summary>
    public static Fonts Load()
    {
        var regular = TryLoad(RegularPath);
        var bold = TryLoad(BoldPath);
        var fallback = Raylib.GetFontDefault();
        var r = regular ?? fallback;
        return new Fonts(r, regular is not null, bold ?? r, bold is not null);
    }

    private static Font? TryLoad(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var font = Raylib.LoadFontEx(path, LoadSize, null, 0);
        if (!Raylib.IsFontValid(font))
        {
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Draws cached text with its top-left corner at <paramref name="position"/>, <paramref name="size"/> pixels high.</summary>
    public unsafe void Draw(Utf8Text text, Vector2 position, float size, Color color, bool bold = false)
    {
        fixed (byte* p = text.Bytes)
        {
            Raylib.DrawTextEx(bold ? Bold : Regular, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    /// <summary>The size in pixels of cached text drawn <paramref name="size"/> pixels high.</summary>
    public unsafe Vector2 Measure(Utf8Text text, float size, bool bold = false)
    {
        fixed (byte* p = text.Bytes)
        {
            return Raylib.MeasureTextEx(bold ? Bold : Regular, (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>Draws cached text centred on <paramref name="centre"/>.</summary>
    public void DrawCentred(Utf8Text text, Vector2 centre, float size, Color color, bool bold = false)
    {
        var extent = Measure(text, size, bold);
        Draw(text, centre - (extent / 2f), size, color, bold);
    }

    private float Spacing(float size) => IsFallback ? size / 10f : 0f;

    /// <summary>Unloads the faces this service loaded.</summary>
    public void Dispose()
    {
        if (_ownsBold)
        {
            Raylib.UnloadFont(Bold);
        }
        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }
        _ownsBold = false;
        _ownsRegular = false;
    }
}
