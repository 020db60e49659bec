/*
 * Draws a panel twice into a hidden offscreen window, once whole and once split, and compares the
 * two read-back images byte by byte. The local Draw repeats the clear, the blend state and the
 * magenta panel underneath, so that SplitPanels is the only setting that differs between the runs.
 * Positions are in canvas units of 540 by 960, which the 0.5 passed to Begin maps to the 270 by
 * 480 pixels read back.
 */
using Junction.Desktop.Rendering;
using Junction.Engine;
using Silk.NET.OpenGL;

namespace Junction.Desktop.Tests;

/// <summary>Large panels drawn in pieces, most of them plain colour, look as the same panels drawn whole through the distance formula.</summary>
[Collection("Render")]
public sealed class QuadBatchTests
{
    private const int Width = 270;
    private const int Height = 480;

    // Units are half a pixel, as on the game's 540 by 960 screen with its 1080 by 1920 canvas.
    public static TheoryData<string, float, float, float, float, float, string> Panels => new()
    {
        { "an opaque card", 60f, 190f, 420f, 560f, 64f, "#1B2340FF" },
        { "a translucent card", 33.3f, 101.7f, 300.5f, 400.25f, 20f, "#FFFFFF80" },
        { "square corners inside the screen", 100.25f, 300.75f, 250f, 200f, 0f, "#2E7D32C0" },
        { "a backdrop over the whole screen", 0f, 0f, 540f, 960f, 0f, "#0B1020B3" },
        { "a backdrop past the screen's sides", -20f, -20f, 580f, 1000f, 0f, "#0B102080" },
        { "a pill, all corners", 50f, 700f, 440f, 90f, 45f, "#E53935FF" },
        { "a card taller than wide", 320f, 80f, 200f, 800f, 60f, "#FFB300E0" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void PanelInPieces_LooksAsThePanelDrawnWhole(string what, float x, float y, float w, float h, float radius, string colour)
    {
        using var window = GlWindow.Open("quad test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var quads = new QuadBatch(window.Gl);
        var gl = window.Gl;
        byte[] Draw(bool split)
        {
            gl.Viewport(0, 0, Width, Height);
            gl.ClearColor(0.3f, 0.55f, 0.2f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
            quads.SplitPanels = split;
            quads.Begin(540f, 960f, 0.5f, fonts);
            // Something under the panel, so that its translucent pieces show what they blend with.
            quads.RoundedRect(10f, 10f, 200f, 940f, 30f, Color.Parse("#FF00FFFF"));
            var before = quads.QuadCount;
            quads.RoundedRect(x, y, w, h, radius, Color.Parse(colour));
            var count = quads.QuadCount - before;
            quads.Flush();
            // The difference in QuadCount leaves out the magenta panel. Split, only a
            // square-cornered panel may stay a single quad; without this check the images could
            // match because both runs drew the panel the same way.
            Assert.True(split ? count >= 1 && (count > 1 || radius == 0f) : count == 1, $"{what}: drawn as {count} quads");
            var pixels = new byte[Width * Height * 4];
            gl.ReadPixels<byte>(0, 0, Width, Height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels.AsSpan());
            return pixels;
        }

        var whole = Draw(split: false);
        var pieces = Draw(split: true);

        var worst = 0;
        var at = 0;
        for (var i = 0; i < whole.Length; i++)
        {
            var d = Math.Abs(whole[i] - pieces[i]);
            if (d > worst)
            {
                (worst, at) = (d, i);
            }
        }
        // A pixel takes four bytes and GL returns rows from the bottom up: byte 517320 is pixel
        // 129330, column 0 of row 479, reported as 0, 0 at the top left. One step apart is
        // accepted as rounding.
        Assert.True(worst <= 1, $"{what}: {worst} steps apart at pixel {at / 4 % Width}, {Height - 1 - (at / 4 / Width)}");
        Assert.Equal(GLEnum.NoError, gl.GetError());
    }
}
