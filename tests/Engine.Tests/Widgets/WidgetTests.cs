/*
 * Holds the CanvasTest fixture and tests of canvas mapping, layout, hit tests, clicks, sliders,
 * toggles and rich text. The fixture makes a root canvas, Box hangs sized widgets below it, and Px
 * turns canvas points into the pixels that input and hit tests take. Pointer tests send events to
 * Runtime.Input, step a Frame and then read what the listeners recorded. The canvas has its origin
 * at the centre and y growing upwards, while screen y grows downwards from the top. The mapping
 * and rich text tests do without the fixture.
 */
using System.Numerics;
using Junction.Engine.Widgets;

namespace Junction.Engine.Tests.Widgets;

/// <summary>A canvas on a 540x960 screen (half the reference size): one pixel is two canvas units.</summary>
public abstract class CanvasTest : RuntimeTest
{
    protected CanvasTest()
    {
        Runtime.ScreenSize = (540, 960);
        Root = new SceneObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
    }

    protected SceneObject Root { get; }

    protected Canvas Canvas { get; }

    protected WidgetSystem Ui => WidgetSystem.For(Runtime);

    /// <summary>A widget object of <paramref name="size"/> centred at <paramref name="at"/> (canvas units) under <paramref name="parent"/>.</summary>
    protected SceneObject Box(string name, Vector2 at, Vector2 size, SceneObject? parent = null)
    {
        // Without a parent the box hangs from Root. Anchors and pivot keep their defaults, which
        // centre it: at (50, 0) with size 100 x 100 it spans x from 0 to 100.
        var obj = new SceneObject(name, (parent ?? Root).Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return obj;
    }

    /// <summary>The screen pixel of a canvas point.</summary>
    protected Vector2 Px(float x, float y) => Ui.Mapping.CanvasToScreen(new Vector2(x, y));
}

public sealed class CanvasMappingTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)] // same shape: no bars
    [InlineData(1080, 960, 0.5f, 270f, 0f)] // too wide: bars left and right
    [InlineData(540, 1920, 0.5f, 0f, 480f)] // too tall: bars above and below
    public void Fits_TheReferenceCanvas_Letterboxed(int w, int h, float scale, float offX, float offY)
    {
        // The smaller of the two side ratios sets the scale, and the space left over is split
        // evenly. For 1080x960 that is 960 / 1920 = 0.5, so the canvas is 540 pixels wide and each
        // bar is (1080 - 540) / 2 = 270.
        var m = CanvasMapping.ForScreen(w, h);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal(new Vector2(offX, offY), m.Offset);
        // Top-left of the screen area is the canvas's upper-left corner; the centre is the origin.
        Assert.Equal(new Vector2(-540, 960), m.ScreenToCanvas(m.Offset));
        Assert.Equal(Vector2.Zero, m.ScreenToCanvas(new Vector2(w / 2f, h / 2f)));
        var p = new Vector2(123, -456);
        // Exact equality works here because scaling by a half and adding these offsets loses
        // nothing in a float.
        Assert.Equal(p, m.ScreenToCanvas(m.CanvasToScreen(p)));
    }
}

public sealed class RectLayoutTests : CanvasTest
{
    [Fact]
    public void Anchors_Pivot_And_Offsets_Place_TheRect()
    {
        // Stretched over the top half with 20 units of margin on each side.
        var top = new SceneObject("Top", Root.Transform).AddComponent<RectTransform>();
        top.AnchorMin = new Vector2(0, 0.5f);
        top.AnchorMax = Vector2.One;
        top.SizeDelta = Vector2.Zero;
        // With stretched anchors the offsets are the gaps to the anchor corners, so the upper
        // right one must be negative to move the edge inwards.
        top.OffsetMin = new Vector2(20, 20);
        top.OffsetMax = new Vector2(-20, -20);
        // Anchored to the top's upper-left corner, pivot at its own upper left.
        var badge = new SceneObject("Badge", top.Transform).AddComponent<RectTransform>();
        badge.AnchorMin = badge.AnchorMax = new Vector2(0, 1);
        badge.Pivot = new Vector2(0, 1);
        badge.SizeDelta = new Vector2(100, 50);
        badge.AnchoredPosition = new Vector2(10, -10);

        Canvas.UpdateLayout();

        // The anchors span x -540 to 540 and y 0 to 960; 20 off each side leaves -520 to 520 and
        // 20 to 940.
        Assert.Equal(new CanvasRect(-520, 20, 1040, 920), top.CanvasRect);
        Assert.Equal(new Vector2(20, 20), top.OffsetMin);
        Assert.Equal(new Vector2(-20, -20), top.OffsetMax);
        // The parent's upper-left corner is (-520, 940). Adding (10, -10) puts the badge's own
        // upper left at (-510, 930), and its height of 50 puts the bottom at 880.
        Assert.Equal(new CanvasRect(-510, 880, 100, 50), badge.CanvasRect);
    }

    [Fact]
    public void LocalMove_OfTheTransform_MovesTheRect_AndSizeIsLaidOutOnlyWhenDirty()
    {
        var box = Box("Box", Vector2.Zero, new Vector2(200, 100)).GetComponent<RectTransform>()!;
        Canvas.UpdateLayout();
        Assert.False(box.IsLayoutDirty);

        // A tween of zero length must have arrived after one frame. The centre is then at 1500, so
        // the left edge is 1500 - 100 = 1400.
        Tweens.LocalMove(box.Transform, new Vector3(1500, 0, 0), 0f);
        Frame();
        Canvas.UpdateLayout();
        Assert.Equal(new CanvasRect(1400, -50, 200, 100), box.CanvasRect);

        box.SizeDelta = new Vector2(10, 10);
        // Setting the size only marks the rect; the new Size is checked after the next update.
        Assert.True(box.IsLayoutDirty);
        Canvas.UpdateLayout();
        Assert.Equal(new Vector2(10, 10), box.Size);
    }

    [Fact]
    public void SafeArea_FitsTheRect_IntoTheSafeArea()
    {
        // A notch of 48 pixels (96 units) at the top.
        Ui.SafeAreaOverride = new ScreenRect(0, 48, 540, 912);
        var frame = new SceneObject("Frame", Root.Transform);
        var rect = frame.AddComponent<RectTransform>();
        frame.AddComponent<SafeArea>();
        Canvas.UpdateLayout();
        // The top edge drops to 960 - 96 = 864 while the bottom stays at -960, which leaves 912 *
        // 2 = 1824 units of height.
        Assert.Equal(new CanvasRect(-540, -960, 1080, 1824), rect.CanvasRect);

        // Clearing the override must let the frame grow back to the whole canvas, so SafeArea has
        // to follow changes in both directions.
        Ui.SafeAreaOverride = null;
        Canvas.UpdateLayout();
        Assert.Equal(CanvasMapping.ReferenceRect, rect.CanvasRect);
    }
}

public sealed class HitTestTests : CanvasTest
{
    [Fact]
    public void HitTest_GivesTheTopmostWidget_OverIt_AndNothingBesideIt()
    {
        var panel = Box("Panel", Vector2.Zero, new Vector2(400, 400));
        var panelImage = panel.AddComponent<Image>();
        var button = Box("Button", new Vector2(0, 100), new Vector2(200, 100), panel);
        var buttonImage = button.AddComponent<Image>();
        var label = Box("Label", Vector2.Zero, new Vector2(200, 100), button).AddComponent<PlainText>();

        Assert.Same(buttonImage, Ui.HitTest(Px(0, 100))); // the label catches nothing by default
        // The button covers y from 50 to 150, so at -150 only the panel is left, which reaches to
        // -200.
        Assert.Same(panelImage, Ui.HitTest(Px(0, -150)));
        Assert.Null(Ui.HitTest(Px(300, 0)));
        Assert.False(Ui.IsOverUi(Px(300, 0)));

        label.RaycastTarget = true;
        Assert.Same(label, Ui.HitTest(Px(0, 100)));
        // Hiding the button takes its child label out of the test as well, though the label still
        // has RaycastTarget set.
        button.SetActive(false);
        Assert.Same(panelImage, Ui.HitTest(Px(0, 100)));
    }

    [Fact]
    public void PointsInTheBars_BesideTheCanvas_AreOverNothing()
    {
        Runtime.ScreenSize = (1080, 960); // bars of 270 pixels left and right
        // Spans canvas x from 500 to 2500, which is pixels 790 to 1790: it covers the last 20
        // pixels of the canvas and runs on over the right bar.
        var parked = Box("Parked", new Vector2(1500, 0), new Vector2(2000, 2000));
        parked.AddComponent<Image>();
        // Pixel 1000 is within the parked rect but past the canvas edge at 810, so the bar wins;
        // pixel 800 is still on the canvas.
        Assert.Null(Ui.HitTest(new Vector2(1000, 480)));
        Assert.NotNull(Ui.HitTest(new Vector2(800, 480)));
    }

    [Fact]
    public void TouchInput_KnowsWhetherAFingerIsOverTheInterface()
    {
        Box("Panel", Vector2.Zero, new Vector2(400, 400)).AddComponent<Image>();
        var seen = new List<bool>();
        Runtime.Input.FingerDown += f => seen.Add(f.IsOverGui);
        Runtime.Input.Tap(Px(0, 0));
        // The panel ends at 200, so this tap misses it. Both taps go into one frame and must still
        // be reported one by one, in order.
        Runtime.Input.Tap(Px(0, 600));
        Frame();
        Assert.Same(Ui, Runtime.Input.Ui);
        Assert.Equal([true, false], seen);
    }
}

public sealed class ClickTests : CanvasTest
{
    private Button MakeButton(string name, Vector2 at)
    {
        // The box reaches 150 units to each side and 60 up and down, which decides which points in
        // these tests count as beside a button.
        var obj = Box(name, at, new Vector2(300, 120));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Fact]
    public void Click_RunsListenersInTheOrderAdded_AndOneAddedTwiceRunsTwice()
    {
        var button = MakeButton("Start", Vector2.Zero);
        var calls = new List<string>();
        void First() => calls.Add("first");
        button.AddListener(First);
        button.AddListener(() => calls.Add("second"));
        button.AddListener(First);

        Runtime.Input.Tap(Px(0, 0));
        Frame();

        Assert.Equal(["first", "second", "first"], calls);
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOverTheSameButton()
    {
        var a = MakeButton("A", new Vector2(0, 300));
        var b = MakeButton("B", new Vector2(0, -300));
        var clicks = new List<string>();
        a.AddListener(() => clicks.Add("A"));
        b.AddListener(() => clicks.Add("B"));

        // The frame between press and release lets the test see the button held. The second press
        // uses the same pointer number, so nothing of the first gesture may linger.
        Runtime.Input.PointerDown(0, Px(0, 300));
        Frame();
        Assert.True(a.IsPressed);
        Runtime.Input.PointerUp(0, Px(0, -300)); // released over the other button
        Runtime.Input.PointerDown(0, Px(0, -300));
        Runtime.Input.PointerUp(0, Px(400, -300)); // released beside it
        Frame();

        Assert.Empty(clicks);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void AFailingListener_StopsTheGame_AndTheOthersStillRun()
    {
        var button = MakeButton("Start", Vector2.Zero);
        var ran = false;
        // Added first, so that the second listener proves the calls go on after a throw. The
        // exception does not leave Frame; it ends up in the log and in Runtime.Failure.
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(() => ran = true);
        Runtime.Input.Tap(Px(0, 0));
        Frame();
        Assert.True(ran);
        Assert.Contains(Lines, l => l.Level == LogLevel.Fatal && l.Text.Contains("boom"));
        Assert.Contains("boom", Runtime.Failure!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PressedAndHoverLooks_TintTheButtonsImage()
    {
        var button = MakeButton("Start", Vector2.Zero);
        var image = button.GetComponent<Image>()!;
        Ui.UpdateHover(Px(0, 0));
        Assert.Equal(SelectionState.Hover, button.State);
        Assert.Equal(button.Style.Hover, image.Tint);
        Runtime.Input.PointerDown(0, Px(0, 0));
        Frame();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.Style.Pressed, image.Tint);
        // The pointer is still down, so disabled must outrank pressed, and the tint must change
        // without another frame.
        button.Interactable = false;
        Assert.Equal(button.Style.Disabled, image.Tint);
    }
}

public sealed class SliderAndToggleTests : CanvasTest
{
    [Fact]
    public void Slider_FollowsTheDrag_AndTellsItsListeners()
    {
        var slider = Box("Volume", Vector2.Zero, new Vector2(800, 60)).AddComponent<Slider>();
        var values = new List<float>();
        slider.AddListener(values.Add);

        // The slider spans x from -400 to 400, so this press asks for 0, the value it already has.
        // The move to the middle gives 0.5. The release repeats 1 and so tells the listeners
        // nothing.
        Runtime.Input.PointerDown(0, Px(-400, 0));
        Runtime.Input.PointerMove(0, Px(0, 0));
        Runtime.Input.PointerMove(0, Px(900, 0)); // past the end: clamped
        Runtime.Input.PointerUp(0, Px(900, 0));
        Frame();

        Assert.Equal([0.5f, 1f], values); // the press at the left end changed nothing
        // NaN passes through ordinary clamping, so the setter has to turn it away and keep the
        // last value.
        slider.Value = float.NaN;
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndTellsItsListeners()
    {
        var toggle = Box("Sound", Vector2.Zero, new Vector2(100, 100)).AddComponent<Toggle>();
        var states = new List<bool>();
        toggle.AddListener(states.Add);
        Runtime.Input.Tap(Px(0, 0));
        Frame();
        Runtime.Input.Tap(Px(0, 0));
        Frame();
        // The toggle is off again after two taps, so this is a real change, and it must still add
        // nothing to the list.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], states);
    }
}

public sealed class RichTextTests
{
    /// <summary>
    /// Each expected run reads text, colour, size, bold and italic flags, then "nl" if the run
    /// begins a new line. Size 0 and an empty colour mean that no tag set them. A colour given with
    /// six digits gets FF as its alpha.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain||0|--|"] },
        { "<b>Big</b> deal", ["Big||0|b-|", " deal||0|--|"] },
        { "<color=#FF0000>red</color><i>it</i>", ["red|#FF0000FF|0|--|", "it||0|-i|"] },
        { "<size=80>Tall<color=#00FF0080>x</color></size>", ["Tall||80|--|", "x|#00FF0080|80|--|"] },
        { "one\ntwo", ["one||0|--|", "two||0|--|nl"] },
        { "a <wave>b</b> <size=big>", ["a <wave>b</b> <size=big>||0|--|"] }, // unknown, unopened, malformed: text
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parse_SplitsMarkupIntoRuns(string text, string[] expected)
    {
        var runs = RichText.Parse(text);
        var got = runs.Select(r => $"{r.Text}|{r.Color?.ToString() ?? ""}|{r.Size}|{(r.Bold ? "b" : "-")}{(r.Italic ? "i" : "-")}|{(r.NewLine ? "nl" : "")}").ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Label_ParsesOncePerChange()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        var label = new SceneObject("L").AddComponent<RichTextLabel>();
        label.Text = "<b>x</b>";
        var v = label.Version;
        // Setting the same text again must not raise the version.
        label.Text = "<b>x</b>";
        Assert.Equal(v, label.Version);
        Assert.True(label.Runs[0].Bold);
        label.Text = "y";
        Assert.False(label.Runs[0].Bold);
    }
}
