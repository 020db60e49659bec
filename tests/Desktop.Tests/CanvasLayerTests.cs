/*
 * Draws one moment of the game in two ways that must look alike and compares the pixels read back,
 * byte for byte or within a few steps a channel. Most tests boot a session to a screen, open a
 * hidden GL window, draw, flip one SceneRenderer switch and draw again. The session is not stepped
 * between two draws that are compared, so a difference comes from the way of drawing. The fixture
 * series skips the game and feeds two CanvasLayer objects through QuadBatch, one redrawing in part
 * and one whole. The renderer's counters describe its latest draw, so they are read before the
 * next.
 */
using Base;
using Base.UI;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Session;
using Silk.NET.OpenGL;

namespace Junction.Desktop.Tests;

/// <summary>The canvas kept in its layer: it looks as the canvas drawn straight onto the screen, and any change draws it again.</summary>
[Collection("Render")]
public sealed class CanvasLayerTests : IDisposable
{
    /// <summary>
    /// Boot and Pixels default to this size and AssertClose works out its coordinates from it, so a
    /// test with another window size must pass its own to the first two and cannot rely on
    /// AssertClose's coordinates.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// The GUID gives each test instance its own save data, so one run cannot change what the next
    /// one boots into.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "junction-layer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The fixture test boots no session and may leave no folder behind; Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Boot compares these exact words. A name it does not know would count as play, because only
    /// "title" skips the start press.
    /// </summary>
    public static TheoryData<string> Screens => ["title", "play", "game over"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void KeptCanvas_LooksAsTheCanvasDrawnStraight_WhenDrawnAndWhenCopied(string screen)
    {
        using var session = Boot(screen);
        using var window = GlWindow.Open("layer test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        // The reference frame: with KeepCanvas off the canvas goes straight onto the screen. The
        // same renderer then draws twice with it on, first filling the layer and then, as nothing
        // has changed, only copying it.
        using var renderer = new SceneRenderer(window.Gl, fonts) { KeepCanvas = false };
        renderer.Draw(session.Runtime, Width, Height);
        var straight = Pixels(window.Gl);
        renderer.KeepCanvas = true;
        renderer.Draw(session.Runtime, Width, Height);
        var drawn = Pixels(window.Gl);
        // Saved now because the next Draw overwrites CanvasRedrawn.
        var redrawnFirst = renderer.CanvasRedrawn;
        renderer.Draw(session.Runtime, Width, Height);
        var copied = Pixels(window.Gl);

        Assert.True(redrawnFirst);
        Assert.False(renderer.CanvasRedrawn);
        Assert.True(renderer.CanvasQuads > 0);
        if (screen != "play")
        {
            // The insides of the large panels are filled with their colour, not read from the layer
            // (in play the pills are too small for a whole tile).
            Assert.InRange(renderer.CanvasRectangles.Filled, 1, renderer.CanvasRectangles.All - 1);
        }
        // The screen rounds to 8 bits after each blend, the layer once for the stack of quads and once on the
        // copy: a few pixels of translucent edges come out one or two steps apart.
        AssertClose(straight, drawn, 2, screen + ", drawn into the layer");
        // No tolerance here: both frames are copied from the same layer contents, so even one step
        // apart would mean the copy is not repeatable.
        Assert.Equal(drawn, copied);
        // GL holds an error until it is read, so one check at the end covers the calls made before
        // it.
        Assert.Equal(GLEnum.NoError, window.Gl.GetError());
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void OpaqueTilesFirst_LookAsTheCanvasPutOverThe3DView(string screen)
    {
        using var session = Boot(screen);
        using var window = GlWindow.Open("layer test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts) { CanvasFirst = false };
        renderer.Draw(session.Runtime, Width, Height);
        var after = Pixels(window.Gl);
        renderer.CanvasFirst = true;
        // This renderer already filled its layer in the draw before, so it only shows the order
        // with a kept layer. The fresh renderer below covers the case where filling the layer and
        // drawing it first fall in one frame.
        renderer.Draw(session.Runtime, Width, Height);
        var first = Pixels(window.Gl);
        // Drawn into the layer before the 3D view, in the frame that first shows it.
        using var fresh = new SceneRenderer(window.Gl, fonts);
        fresh.Draw(session.Runtime, Width, Height);
        var freshFirst = Pixels(window.Gl);

        if (screen == "game over")
        {
            // At least one rectangle must be opaque, or drawing those first would go untested, and
            // at least one must not be, so that blending over the 3D view is tested too.
            Assert.InRange(renderer.CanvasRectangles.Opaque, 1, renderer.CanvasRectangles.All - 1);
        }
        Assert.Equal(after, first);
        Assert.Equal(after, freshFirst);
        Assert.Equal(GLEnum.NoError, window.Gl.GetError());
    }

    /// <summary>The game booted and played to <paramref name="screen"/>: the title, play, or the card after a crash.</summary>
    private GameSession Boot(string screen, int width = Width, int height = Height)
    {
        var session = GameSession.Boot(Path.Combine(_folder, "data"));
        // Has to match the size later given to Draw, since the canvas is laid out for it.
        session.Runtime.ScreenSize = (width, height);
        session.Run(1.0);
        if (screen != "title")
        {
            session.PressStart();
            session.Run(0.5);
        }
        if (screen == "game over")
        {
            // Tapping at once crashes every level; the card follows the crash.
            for (var i = 0; i < 8; i++)
            {
                // One tap a frame for eight frames, so that each is a press of its own and not
                // several in one step.
                session.Tap();
                session.Frame();
            }
            session.Run(6.0);
            // Stops a run that did not crash from passing as a "game over" test on the wrong
            // screen.
            Assert.Equal(GameStates.End, session.State);
        }

        return session;
    }

    [Fact]
    public void Backdrop_MixedIntoThe3DPasses_LooksAsTheBackdropBlendedOverThem()
    {
        using var session = Boot("game over");
        using var window = GlWindow.Open("layer test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts) { TintUnderBackdrop = false };
        renderer.Draw(session.Runtime, Width, Height);
        var blended = Pixels(window.Gl);
        // Read before the second draw replaces the counts. With the backdrop blended on, the
        // canvas covers the whole screen, 540 x 960 = 518400 pixels; with it mixed in, at most
        // three quarters of that, 388800, may remain.
        var covered = renderer.CanvasRectangles.Pixels;
        Assert.False(renderer.BackdropTinted);

        renderer.TintUnderBackdrop = true;
        renderer.Draw(session.Runtime, Width, Height);
        var mixed = Pixels(window.Gl);

        Assert.True(renderer.BackdropTinted);
        // The backdrop is no longer put on the screen: only the card's own tiles are.
        Assert.Equal(Width * Height, covered);
        Assert.InRange(renderer.CanvasRectangles.Pixels, 1, covered * 3 / 4);
        // Each pass that blends over a pixel rounds to 8 bits, before the backdrop or after it: where smoke
        // puffs overlap, the two ways come out up to three steps apart.
        AssertClose(blended, mixed, 3, "the backdrop mixed into the 3D passes");
        Assert.Equal(GLEnum.NoError, window.Gl.GetError());
    }

    [Fact]
    public void KeptCanvas_IsDrawnAgain_OnEveryKindOfChange_AndOnlyThen_RoundTheChangeAsDrawnWhole()
    {
        using var session = GameSession.Boot(Path.Combine(_folder, "data"));
        session.Runtime.ScreenSize = (Width, Height);
        session.Run(1.0);
        // The start button supplies the widgets to change: its label for the text and visibility,
        // its own Image for colour and alpha, and its RectTransform for the move.
        var title = GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).Button!;
        var label = title.SceneObject.GetComponentInChildren<TextGraphic>()!;
        var panel = title.SceneObject.GetComponent<Image>()!;

        using var window = GlWindow.Open("layer test", Width, Height, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts);
        // The same frames with the layer drawn whole on every change.
        using var whole = new SceneRenderer(window.Gl, fonts) { PartialCanvas = false };
        // A captured local, so the resize entry below can change the size that later calls of
        // Frame draw at.
        var size = (Width, Height);
        // Steps the session once, then draws that same moment with both renderers into the same
        // window. The whole drawing must be read back before the second Draw overwrites it.
        // Returns whether the partial renderer touched its layer, which the loop checks against
        // what was changed.
        bool Frame(string name)
        {
            session.Frame();
            whole.Draw(session.Runtime, size.Width, size.Height);
            var expected = Pixels(window.Gl);
            renderer.Draw(session.Runtime, size.Width, size.Height);
            // The index counts bytes from the bottom row. For example 2164 / 4 is pixel 541, which
            // is x 1 in the second row from the bottom, reported as y 958. The read keeps the full
            // 540 width after the resize, so dividing by Width still holds.
            var at = FirstDifference(expected, Pixels(window.Gl));
            Assert.True(at < 0, $"{name}: the canvas drawn again round the change differs from it drawn whole at pixel {at / 4 % Width}, {Height - 1 - (at / 4 / Width)}");
            return renderer.CanvasRedrawn;
        }

        // The result is ignored: the layer is still empty, so this draw only fills it for the
        // steady frame that follows.
        Frame("the first frame");
        // Changes build on one another and run in order: the label must be hidden before showing
        // it is a change. Part is false only for the resize, where the layer has to be drawn
        // whole.
        var changes = new (string Name, Action Change, bool Part)[]
        {
            ("a text", () => label.Text = label.Text + "!", true),
            ("a colour", () => panel.Color = panel.Color with { R = 1f - panel.Color.R }, true),
            ("an alpha", () => panel.Color = panel.Color with { A = panel.Color.A * 0.5f }, true),
            ("a widget hidden", () => label.SceneObject.SetActive(false), true),
            ("a widget shown", () => label.SceneObject.SetActive(true), true),
            ("a widget moved", () => title.RectTransform.AnchoredPosition += new System.Numerics.Vector2(0f, 3f), true),
            ("a resize", () => size = (Width - 40, Height), false),
        };
        foreach (var (name, change, part) in changes)
        {
            // Proves the "only then" half: the frame before each change must leave the layer
            // alone, which also shows that the previous change was fully taken up.
            Assert.False(Frame(name), $"a steady frame before {name} drew the canvas again");
            change();
            Assert.True(Frame(name), $"{name} did not draw the canvas again");
            // Worked out after the change, so the resize is held to its new 500 x 960 = 480000
            // pixels. At the first size a partial redraw must stay under 518400 / 4 = 129600.
            var pixels = size.Width * size.Height;
            Assert.True(part ? renderer.CanvasRedrawnPixels < pixels / 4 : renderer.CanvasRedrawnPixels == pixels, $"{name}: drew {renderer.CanvasRedrawnPixels} pixels of the canvas again");
        }
        Assert.False(Frame("the last frame"));
    }

    /// <summary>One moment of the fixture drawn by <see cref="Fixture"/>: what moves between its steps.</summary>
    private sealed record FixtureStep(string Name, float Bar, float Slide, string Score, bool Disc, float Under, Color Ink, float Angle, bool Part = true);

    // Each step changes what the one before it showed; Part says the layer is drawn again only round the change, not whole.
    private static readonly FixtureStep[] Steps =
    [
        new("at the start", 100f, 0f, "SCORE 90", true, 0f, Color.Parse("#FFB300FF"), 0f, Part: false),
        new("a bar growing", 161.3f, 0f, "SCORE 90", true, 0f, Color.Parse("#FFB300FF"), 0f),
        new("the bar growing again", 230.7f, 0f, "SCORE 90", true, 0f, Color.Parse("#FFB300FF"), 0f),
        new("a panel sliding", 230.7f, 13.37f, "SCORE 90", true, 0f, Color.Parse("#FFB300FF"), 0f),
        new("a text growing longer", 230.7f, 13.37f, "SCORE 100", true, 0f, Color.Parse("#FFB300FF"), 0f),
        new("a text growing shorter", 230.7f, 13.37f, "SCORE 7", true, 0f, Color.Parse("#FFB300FF"), 0f),
        new("a quad removed", 230.7f, 13.37f, "SCORE 7", false, 0f, Color.Parse("#FFB300FF"), 0f),
        new("a translucent panel moving under another", 230.7f, 13.37f, "SCORE 7", false, 21.5f, Color.Parse("#FFB300FF"), 0f),
        new("a quad recoloured", 230.7f, 13.37f, "SCORE 7", false, 21.5f, Color.Parse("#43A04780"), 0f),
        new("a line turning", 230.7f, 13.37f, "SCORE 7", false, 21.5f, Color.Parse("#43A04780"), 0.7f),
        new("a quad added, changes far apart", 300f, 13.37f, "SCORE 8", true, 21.5f, Color.Parse("#43A04780"), 0.7f),
        new("a panel sliding far", 300f, 400f, "SCORE 8", true, 21.5f, Color.Parse("#43A04780"), 0.7f),
        new("back, several changes at once", 120f, 0f, "SCORE 12345", false, 0f, Color.Parse("#FFB300FF"), 0.1f, Part: false),
        new("steady again, a bar growing", 125f, 0f, "SCORE 12345", false, 0f, Color.Parse("#FFB300FF"), 0.1f),
    ];

    // Translucent panels over one another, a bar, a sliding card, text, a disc, a line, a backdrop drawn past the clip.
    private static void Fixture(QuadBatch q, Fonts fonts, FixtureStep s, bool backdrop)
    {
        // 540 x 960 units at a scale of 0.5 make the 270 x 480 surface of the layer test. Odd and
        // fractional positions in the steps therefore land between pixels, where a redraw cut too
        // tight would show at the soft edges.
        q.Begin(540f, 960f, 0.5f, fonts);
        if (backdrop)
        {
            q.Backdrop(Color.Parse("#0B102060"));
        }
        // Under moves this panel beneath the next one. It spans 30 to 330 and the next 120 to 440,
        // so they overlap, and both must be blended again in this order to give the same colour.
        q.RoundedRect(30f + s.Under, 40f, 300f, 260f, 40f, Color.Parse("#2E7D32A0"));
        q.RoundedRect(120f, 120f, 320f, 300f, 30f, Color.Parse("#FFFFFF70"));
        q.Text(s.Score, new System.Numerics.Vector2(60f, 150f), 48f, 2f, Color.White, bold: true);
        q.RoundedRect(40f, 480f, 460f, 36f, 18f, Color.Parse("#FFFFFF3C"));
        // Drawn over its translucent track from the same left edge, so a redraw round the bar's
        // end has to bring back the track as well.
        q.RoundedRect(40f, 480f, s.Bar, 36f, 18f, s.Ink);
        // Leaving the disc out also moves up everything drawn after it, so the layer must cope
        // with later quads that are the same but stand elsewhere in the order.
        if (s.Disc)
        {
            q.Circle(new System.Numerics.Vector2(470f, 600f), 26.5f, Color.Parse("#E53935D0"));
        }
        // At a slide of 400 the panel runs from 460 to 840, past the canvas edge at 540, so the
        // changed area has to be cut to the surface.
        q.RoundedRect(60f + s.Slide, 640f, 380f, 240f, 48f, Color.Parse("#1B2340E0"));
        q.Text("HELD", new System.Numerics.Vector2(100f + s.Slide, 700f), 40f, 0f, Color.Parse("#FFFFFFC0"), bold: false);
        var from = new System.Numerics.Vector2(300f, 920f);
        // Turns about its fixed end: at angle 0 it ends at (480, 920), at 0.7 near (438, 804),
        // where it crosses the sliding panel drawn before it.
        q.Line(from, from + (new System.Numerics.Vector2(MathF.Cos(s.Angle), -MathF.Sin(s.Angle)) * 180f), 6f, Color.Parse("#FFFFFFB0"));
    }

    public static TheoryData<bool> Clips => [false, true];

    [Theory]
    [MemberData(nameof(Clips))]
    public void LayerDrawnAgainRoundWhatChanged_HoldsTheSamePixelsAsDrawnWhole_ThroughASeriesOfChanges(bool letterboxed)
    {
        const int W = 270;
        const int H = 480;
        using var window = GlWindow.Open("layer test", W, H, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        var gl = window.Gl;
        // Each layer has its own batch, so neither sees quads recorded for the other.
        using var partialQuads = new QuadBatch(gl);
        using var wholeQuads = new QuadBatch(gl);
        using var partial = new CanvasLayer(gl);
        using var whole = new CanvasLayer(gl) { Partial = false };
        // Letterboxed: the canvas a column narrower than the surface, a backdrop dimming the bars beside it too.
        var clip = letterboxed ? new PixelBox(25, 0, 245, H) : new PixelBox(0, 0, W, H);
        // Set here because no SceneRenderer runs in this test. Colour is blended by source alpha
        // while alpha adds up as coverage: 0.5 over 0.5 gives 0.5 + 0.5 x 0.5 = 0.75.
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        var (a, b) = (new byte[W * H * 4], new byte[W * H * 4]);
        // The order matters: the partial layer still holds the previous step, and that is what its
        // redraw has to patch.
        foreach (var step in Steps)
        {
            Fixture(partialQuads, fonts, step, backdrop: letterboxed);
            partial.Update(partialQuads, W, H, clip);
            Fixture(wholeQuads, fonts, step, backdrop: letterboxed);
            whole.Update(wholeQuads, W, H, clip);
            partial.ReadPixels(a);
            whole.ReadPixels(b);

            Assert.True(partial.Redrawn, $"{step.Name}: not drawn again");
            Assert.Equal(W * H, whole.RedrawnPixels);
            // A partial step must redraw something, yet at most half of the 129600 pixels, 64800;
            // the others must redraw them all.
            Assert.True(step.Part ? partial.RedrawnPixels is > 0 and <= W * H / 2 : partial.RedrawnPixels == W * H, $"{step.Name}: drawn again over {partial.RedrawnPixels} pixels");
            var at = FirstDifference(a, b);
            Assert.True(at < 0, $"{step.Name}: the layer drawn again round the change differs from it drawn whole at pixel {at / 4 % W}, {at / 4 / W}");
        }
        // Contents lost: the same quads are drawn again, and whole.
        partial.Invalidate();
        // The last step again, unchanged: without the Invalidate there would be nothing to redraw,
        // so a full count shows that the loss was noticed.
        Fixture(partialQuads, fonts, Steps[^1], backdrop: letterboxed);
        partial.Update(partialQuads, W, H, clip);
        Assert.Equal(W * H, partial.RedrawnPixels);
        Assert.Equal(GLEnum.NoError, gl.GetError());
    }

    /// <summary>
    /// Gives the index of the first differing byte, not pixel, or -1 when the arrays match. The
    /// second array must be at least as long as the first.
    /// </summary>
    private static int FirstDifference(byte[] a, byte[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Play has no dim for the second value to act on, so one row covers it; the two cards are
    /// drawn both with the dim blended on and with it allowed to mix into the 3D view.
    /// </summary>
    public static TheoryData<string, bool> WideScreens => new()
    {
        { "play", true }, { "paused", true }, { "paused", false }, { "game over", true }, { "game over", false },
    };

    [Theory]
    [MemberData(nameof(WideScreens))]
    public void WideWindow_ACardsDimCoversTheBarsBesideTheCanvas_PlayLeavesThemAlone(string screen, bool mixed)
    {
        const int Wide = 1280;
        const int Low = 720;
        using var session = Boot(screen == "paused" ? "play" : screen, Wide, Low);
        if (screen == "paused")
        {
            session.Runtime.Pause(true);
            for (var i = 0; i < 90; i++)
            {
                session.Frame();
            }
        }
        using var window = GlWindow.Open("layer test", Wide, Low, hidden: true, videoDriver: "offscreen");
        using var fonts = Fonts.Load(window.Gl);
        using var renderer = new SceneRenderer(window.Gl, fonts) { TintUnderBackdrop = mixed };
        // The same moment drawn without the dim (in play, without any canvas) and with it.
        var canvases = WidgetSystem.For(session.Runtime).Canvases.ToArray();
        // The first Image found under each card is taken as its dim. Null stands for play, and
        // both Show and the expected colour below branch on it.
        var dim = screen switch
        {
            "paused" => GUIManager.Paused!.SceneObject.GetComponentInChildren<Image>()!,
            "game over" => GUIManager.GameOver!.SceneObject.GetComponentInChildren<Image>()!,
            _ => null,
        };
        // On a card only the dim is switched, so the card itself is in both frames. In play all
        // canvases go, leaving the bare 3D view to compare with.
        void Show(bool on)
        {
            if (dim is null)
            {
                Array.ForEach(canvases, c => c.Enabled = on);
            }
            else
            {
                dim.Enabled = on;
            }
        }
        Show(false);
        renderer.Draw(session.Runtime, Wide, Low);
        var under = Pixels(window.Gl, Wide, Low);
        Show(true);
        renderer.Draw(session.Runtime, Wide, Low);
        var over = Pixels(window.Gl, Wide, Low);
        if (mixed && screen == "game over")
        {
            Assert.True(renderer.BackdropTinted, "the end card's dim, under the whole card, was not mixed into the 3D view");
        }

        // The canvas is a column 405 pixels wide in the middle: sample the bars beside it.
        var c = dim?.DrawColor;
        var worst = 0;
        for (var y = 8; y < Low; y += 37)
        {
            // The canvas is 720 x 540 / 960 = 405 wide and so spans 437.5 to 842.5. The samples at
            // 430 and 850 sit just outside it, where a dim clipped to the canvas would be missed
            // first.
            foreach (var x in (ReadOnlySpan<int>)[4, 150, 300, 430, 850, 1000, 1275])
            {
                var i = ((y * Wide) + x) * 4;
                for (var k = 0; k < 3; k++)
                {
                    // The blend done by hand: a channel of 200 under a black dim of alpha 0.6
                    // should become 200 x 0.4 = 80. Without a dim it must stay as it was.
                    var expected = c is { } ink ? (under[i + k] * (1f - ink.A)) + (255f * ink.A * (k == 0 ? ink.R : k == 1 ? ink.G : ink.B)) : under[i + k];
                    // The cast drops the fraction, so a difference of 3.9 counts as 3 and passes
                    // the limit below.
                    worst = Math.Max(worst, (int)MathF.Abs(over[i + k] - expected));
                }
            }
        }
        Assert.True(worst <= 3, $"{screen}: the bars beside the canvas are {worst} steps from {(c is null ? "the 3D view as it is" : "the 3D view under the dim")}");
        Assert.Equal(GLEnum.NoError, window.Gl.GetError());
    }

    /// <summary>
    /// Reads the screen as RGBA bytes, bottom row first. Framebuffer 0 is bound for reading first,
    /// as drawing into a layer may leave another one bound, and it stays bound afterwards.
    /// </summary>
    private static byte[] Pixels(GL gl, int width = Width, int height = Height)
    {
        var pixels = new byte[width * height * 4];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.ReadPixels<byte>(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels.AsSpan());
        return pixels;
    }

    /// <summary>
    /// Passes when no channel is more than the given steps apart. The failure text names the first
    /// place with the largest difference and how many channels differ at all, which tells a lone
    /// edge pixel from a shifted picture.
    /// </summary>
    private static void AssertClose(byte[] expected, byte[] actual, int steps, string what)
    {
        var worst = 0;
        var at = -1;
        var off = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            // Bytes widen to int before the subtraction, so 10 - 12 is -2 and not a wrapped 254.
            var d = Math.Abs(expected[i] - actual[i]);
            off += d > 0 ? 1 : 0;
            if (d > worst)
            {
                worst = d;
                at = i;
            }
        }
        Assert.True(worst <= steps, $"{what}: {worst} steps apart at pixel {at / 4 % Width}, {Height - 1 - (at / 4 / Width)}; {off} channels of {expected.Length} differ");
    }
}
