/*
 * Checks how GlWindow turns a display scale and a pixel density into one factor, and that factor
 * into a window size, by running both steps on each row of a table.
 */
using Junction.Desktop.Rendering;

namespace Junction.Desktop.Tests;

/// <summary>The window's first size follows the desktop's scale factor, inside the display and in its shape.</summary>
public sealed class WindowScaleTests
{
    /// <summary>
    /// In the 1.5x row 540x960 would grow to 810x1440, taller than the usable 1040, so the height
    /// stops at 1040 and the width follows: 1040 * 540 / 960 = 585.
    /// </summary>
    public static TheoryData<string, float, float, (int, int), (int, int)> Cases => new()
    {
        { "X11 at 2x: one pixel a unit, so the window doubles", 2f, 1f, (2560, 2400), (1080, 1920) },
        { "Wayland at 2x: the system doubles the pixels itself", 2f, 2f, (2560, 2400), (540, 960) },
        { "1.5x on a short display: as large as fits, in shape", 1.5f, 1f, (1920, 1040), (585, 1040) },
        { "no scale", 1f, 1f, (1920, 1040), (540, 960) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FirstSize(string what, float displayScale, float density, (int, int) usable, (int, int) expected)
    {
        var factor = GlWindow.ScaleFactor(displayScale, density);
        Assert.True(GlWindow.ScaledSize(540, 960, factor, usable) == expected, what);
    }
}
