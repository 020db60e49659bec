using System.Numerics;
using Junction.Engine;
using Junction.Engine.Widgets;
using Silk.NET.OpenGL;
using Image = Junction.Engine.Widgets.Image;

namespace Junction.Desktop.Rendering;

/// <summary>Drawing of the widget canvases, in screen pixels over the 3D view.</summary>
/// <remarks>
/// Each canvas is drawn inside its letterboxed area (widgets parked beside it stay unseen), in its
/// drawing order, as one stream of quads, through the <see cref="CanvasLayer"/> that draws the stream
/// again only when it changed. A label's runs are measured once per change of its text; a steady frame
/// allocates nothing.
/// </remarks>
public sealed partial class SceneRenderer
{
    private static readonly Color SliderTrack = new(1f, 1f, 1f, 60 / 255f);
    private static readonly Color HandleShadow = new(0f, 0f, 0f, 60 / 255f);
    private static readonly Color ToggleBox = new(1f, 1f, 1f, 220 / 255f);
    private static readonly Color SafeAreaInk = new(1f, 0f, 200 / 255f, 200 / 255f);
    private readonly Dictionary<TextGraphic, CachedLabel> _labels = [];
    private readonly List<TextGraphic> _staleLabels = [];
    private long _labelSweepFrame;
    // Whether the layer was brought up to date with this frame's canvas.
    private bool _layerUpdated;
    // Whether this frame's opaque canvas tiles went on the screen before the 3D view.
    private bool _canvasFirst;
    // Whether the canvas is letterboxed this frame, and its area in screen units.
    private bool _widenBackdrops;
    private ScreenRect _canvasArea;

    /// <summary>Whether the outline of each safe area is drawn, for debugging.</summary>
    public bool ShowSafeArea { get; set; }

    /// <summary>Quads the canvas sent in the last frame.</summary>
    public int CanvasQuads { get; private set; }

    /// <summary>Whether the canvas goes through its layer (drawn again only when it changed); false draws it straight onto the screen every frame.</summary>
    public bool KeepCanvas
    {
        get;
        set
        {
            field = value;
            _canvasLayer.Invalidate();
        }
    } = true;

    /// <summary>Whether a change of the kept canvas draws its layer again only round the quads that changed (the default), rather than whole; both look the same.</summary>
    public bool PartialCanvas
    {
        get => _canvasLayer.Partial;
        set => _canvasLayer.Partial = value;
    }

    /// <summary>Pixels of the kept canvas the last frame drew again: none when it showed the layer as it was.</summary>
    public int CanvasRedrawnPixels => KeepCanvas ? _canvasLayer.RedrawnPixels : 0;

    /// <summary>True when the last frame drew the canvas's quads; false when it showed the layer as it was.</summary>
    public bool CanvasRedrawn { get; private set; }

    /// <summary>Rectangles the kept canvas is put on the screen with, how many of them are filled with one colour, how many are opaque, and the pixels they cover.</summary>
    public (int All, int Filled, int Opaque, int Pixels) CanvasRectangles => _canvasLayer.Rectangles;

    /// <summary>Adds to <paramref name="into"/> the rectangles of the kept canvas that the last frame put on the screen before the 3D view.</summary>
    internal void AddCanvasOpaqueBoxes(List<PixelBox> into)
    {
        if (KeepCanvas && CanvasFirst)
        {
            _canvasLayer.AddOpaqueBoxes(into);
        }
    }

    /// <summary>Whether the kept canvas's opaque tiles go on the screen before the 3D view, which is then neither shaded nor shown under them (the default), rather than over it with the rest; both look the same.</summary>
    public bool CanvasFirst { get; set; } = true;

    /// <summary>Whether a card's backdrop over the whole screen is mixed into the 3D passes' colours (the default) rather than blended over them as a layer of its own; both look the same.</summary>
    public bool TintUnderBackdrop { get; set; } = true;

    /// <summary>Whether the last frame mixed a backdrop into the 3D view.</summary>
    public bool BackdropTinted => _tint != BackdropTint.None;

    /// <summary>Frames that drew the canvas's quads, since the renderer was made.</summary>
    public long CanvasRedraws { get; private set; }

    /// <summary>The canvas over a screen with no 3D view: its backdrop is blended as it stands.</summary>
    private void DrawCanvas(GameRuntime runtime, int pixelWidth, int pixelHeight)
    {
        BuildCanvas(runtime, pixelWidth, pixelHeight, mixBackdrop: false);
        ShowCanvas(runtime, pixelWidth, pixelHeight);
    }

    /// <summary>Gathers the canvas's quads for <see cref="ShowCanvas"/>; a backdrop under all of them goes to the 3D passes as their tint.</summary>
    private void BuildCanvas(GameRuntime runtime, int pixelWidth, int pixelHeight, bool mixBackdrop)
    {
        _tint = BackdropTint.None;
        _canvasBuilt = false;
        _layerUpdated = false;
        _canvasFirst = false;
        var ui = runtime.TryService<WidgetSystem>();
        if (ui is null || ui.Canvases.Count == 0)
        {
            CanvasQuads = 0;
            return;
        }
        ui.UpdateLayout();
        var map = ui.Mapping;
        var area = map.CanvasArea;
        _canvasArea = area;
        var (units, unitsHigh) = ScreenUnits(runtime, pixelWidth, pixelHeight);
        var pixels = pixelWidth / units;
        _quads.Begin(units, unitsHigh, pixels, Fonts);
        // A letterboxed canvas (a wide or tall window): a backdrop over all of it covers the bars beside it too.
        _widenBackdrops = area.X > 0f || area.Y > 0f || area.X + area.Width < units || area.Y + area.Height < unitsHigh;
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var order = canvases[c].DrawOrder;
            for (var i = 0; i < order.Count; i++)
            {
                DrawWidgets(order[i], in map, in area);
            }
        }
        if (ShowSafeArea)
        {
            var s = ui.SafeAreaPixels;
            _quads.RoundedOutline(s.X + 2f, s.Y + 2f, s.Width - 4f, s.Height - 4f, 0f, 2f, SafeAreaInk);
        }
        CanvasQuads = _quads.QuadCount;

        var x0 = (int)MathF.Floor(area.X * pixels);
        var x1 = (int)MathF.Ceiling((area.X + area.Width) * pixels);
        var y0 = (int)MathF.Floor(area.Y * pixels);
        var y1 = (int)MathF.Ceiling((area.Y + area.Height) * pixels);
        _canvasClip = new PixelBox(x0, pixelHeight - y1, x1, pixelHeight - y0);
        _canvasBuilt = true;
        // Only a backdrop over every pixel can be mixed into the 3D view: the canvas may be narrower than the screen.
        var clipCovers = _canvasClip.X0 <= 0 && _canvasClip.Y0 <= 0 && _canvasClip.X1 >= pixelWidth && _canvasClip.Y1 >= pixelHeight;
        if (mixBackdrop && TintUnderBackdrop && (clipCovers || _quads.StartsWithBackdrop) && _quads.TakeBackdrop(out var tint))
        {
            _tint = tint;
        }
    }

    /// <summary>Before the 3D view: brings the kept canvas up to date and puts its opaque tiles on the screen, in front of everything.</summary>
    private void ShowCanvasFirst(int pixelWidth, int pixelHeight)
    {
        _canvasFirst = _canvasBuilt && KeepCanvas && CanvasFirst;
        if (_canvasFirst)
        {
            UpdateLayer(pixelWidth, pixelHeight);
            _canvasLayer.ShowOpaque();
        }
    }

    // Brings the layer up to date with this frame's canvas, once a frame.
    private void UpdateLayer(int pixelWidth, int pixelHeight)
    {
        if (_layerUpdated)
        {
            return;
        }
        _layerUpdated = true;
        _canvasLayer.Update(_quads, pixelWidth, pixelHeight, _canvasClip);
        CanvasRedrawn = _canvasLayer.Redrawn;
        CanvasRedraws += CanvasRedrawn ? 1 : 0;
    }

    /// <summary>Puts the quads of <see cref="BuildCanvas"/> over the 3D view.</summary>
    private void ShowCanvas(GameRuntime runtime, int pixelWidth, int pixelHeight)
    {
        if (!_canvasBuilt)
        {
            return;
        }
        var clip = _canvasClip;
        if (KeepCanvas)
        {
            if (!_canvasFirst)
            {
                UpdateLayer(pixelWidth, pixelHeight);
            }
            _canvasLayer.ShowRest(_canvasFirst);
            _canvasFirst = false;
        }
        else
        {
            _quads.Flush(clip);
            CanvasRedrawn = true;
            CanvasRedraws++;
        }
        SweepLabels(runtime.FrameCount);
    }

    private void DrawWidgets(RectTransform rect, in CanvasMapping map, in ScreenRect area)
    {
        var components = rect.SceneObject.Components;
        var screen = map.CanvasToScreen(rect.CanvasRect);
        // Widgets parked beside the canvas (menus waiting to slide in) are not sent at all; the margin
        // leaves room for shadows and outlines.
        var margin = 32f + (0.25f * MathF.Max(screen.Width, screen.Height));
        if (screen.X - margin > area.X + area.Width || screen.X + screen.Width + margin < area.X ||
            screen.Y - margin > area.Y + area.Height || screen.Y + screen.Height + margin < area.Y)
        {
            return;
        }
        var scale = 1f;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is Selectable { IsActiveAndEnabled: true } s)
            {
                scale = s.DrawScale;
            }
        }
        if (scale != 1f)
        {
            var w = screen.Width * scale;
            var h = screen.Height * scale;
            screen = new ScreenRect(screen.X + ((screen.Width - w) / 2f), screen.Y + ((screen.Height - h) / 2f), w, h);
        }
        var unit = map.Scale * MathF.Abs(rect.CanvasScale.Y);
        for (var k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case Image { IsActiveAndEnabled: true } image:
                    DrawImage(image, screen, unit);
                    break;
                case TextGraphic { IsActiveAndEnabled: true } text:
                    DrawLabel(text, screen, unit);
                    break;
                case Slider { IsActiveAndEnabled: true } slider:
                    DrawSlider(slider, screen);
                    break;
                case Toggle { IsActiveAndEnabled: true } toggle:
                    DrawToggle(toggle, screen);
                    break;
            }
        }
    }

    private void DrawImage(Image image, ScreenRect r, float unit)
    {
        var color = image.DrawColor;
        if (_widenBackdrops && IsBackdrop(image, r))
        {
            if (color.A > 0f)
            {
                _quads.Backdrop(color);
            }
            return;
        }
        if (image.ShadowColor.A > 0f)
        {
            var drop = image.ShadowOffset * unit;
            FillShape(image, new ScreenRect(r.X, r.Y + drop, r.Width, r.Height), image.ShadowColor, unit);
        }
        if (color.A > 0f)
        {
            FillShape(image, r, color, unit);
        }
        if (image.OutlineColor.A > 0f && image.OutlineWidth > 0f && image.Shape != ImageShape.Ring)
        {
            var outline = image.OutlineColor with { A = image.OutlineColor.A * image.Tint.A };
            var thick = MathF.Max(1f, image.OutlineWidth * unit);
            if (image.Shape == ImageShape.Ellipse)
            {
                var radius = MathF.Min(r.Width, r.Height) / 2f;
                _quads.Ring(Centre(r), radius - thick, radius, outline);
            }
            else
            {
                _quads.RoundedOutline(r.X, r.Y, r.Width, r.Height, image.CornerRadius * unit, thick, outline);
            }
        }
    }

    /// <summary>Whether <paramref name="image"/> is a plain rectangle over the whole canvas (a card's dim), drawn at <paramref name="r"/>.</summary>
    private bool IsBackdrop(Image image, ScreenRect r)
    {
        var a = _canvasArea;
        return image.Shape == ImageShape.Rectangle && image.CornerRadius <= 0f && image.ShadowColor.A <= 0f &&
            (image.OutlineColor.A <= 0f || image.OutlineWidth <= 0f) &&
            r.X <= a.X && r.Y <= a.Y && r.X + r.Width >= a.X + a.Width && r.Y + r.Height >= a.Y + a.Height;
    }

    private void FillShape(Image image, ScreenRect r, Color color, float unit)
    {
        switch (image.Shape)
        {
            case ImageShape.Ellipse:
                _quads.Ellipse(r.X, r.Y, r.Width, r.Height, color);
                break;
            case ImageShape.Ring:
                {
                    var outer = MathF.Min(r.Width, r.Height) / 2f;
                    var inner = MathF.Max(0f, outer - MathF.Max(1f, image.OutlineWidth * unit));
                    _quads.Ring(Centre(r), inner, outer, color);
                    break;
                }
            case ImageShape.Triangle:
                _quads.Triangle(r.X, r.Y, r.Width, r.Height, color);
                break;
            default:
                _quads.RoundedRect(r.X, r.Y, r.Width, r.Height, image.CornerRadius * unit, color);
                break;
        }
    }

    private void DrawSlider(Slider slider, ScreenRect r)
    {
        var trackHeight = MathF.Max(4f, r.Height * 0.35f);
        var trackY = r.Y + ((r.Height - trackHeight) / 2f);
        _quads.RoundedRect(r.X, trackY, r.Width, trackHeight, trackHeight / 2f, SliderTrack);
        var fill = r.Width * Math.Clamp(slider.NormalizedValue, 0f, 1f);
        if (fill > 0f)
        {
            _quads.RoundedRect(r.X, trackY, fill, trackHeight, trackHeight / 2f, slider.FillColor);
        }
        var centre = new Vector2(r.X + fill, r.Y + (r.Height / 2f));
        var radius = r.Height * (slider.IsPressed ? 0.5f : 0.45f);
        _quads.Circle(centre + new Vector2(0f, 3f), radius, HandleShadow);
        _quads.Circle(centre, radius, slider.HandleColor);
    }

    private void DrawToggle(Toggle toggle, ScreenRect r)
    {
        var side = MathF.Min(r.Width, r.Height);
        var boxY = r.Y + ((r.Height - side) / 2f);
        _quads.RoundedRect(r.X, boxY, side, side, side * 0.15f, ToggleBox);
        if (toggle.IsOn)
        {
            var inset = side * 0.16f;
            var x = r.X + inset;
            var y = boxY + inset;
            var w = side - (2 * inset);
            _quads.RoundedRect(x, y, w, w, w * 0.15f, toggle.OnColor);
            var a = new Vector2(x + (w * 0.2f), y + (w * 0.55f));
            var b = new Vector2(x + (w * 0.42f), y + (w * 0.78f));
            var c = new Vector2(x + (w * 0.82f), y + (w * 0.25f));
            var thick = MathF.Max(2f, side * 0.09f);
            _quads.Line(a, b, thick, Color.White);
            _quads.Line(b, c, thick, Color.White);
        }
    }

    private void DrawLabel(TextGraphic label, ScreenRect r, float unit)
    {
        var cached = Label(label);
        var runs = cached.Runs;
        if (runs.Length == 0)
        {
            return;
        }
        var baseColor = label.DrawColor;
        var spacing = label.LetterSpacing * unit;

        // Each line's width and height.
        Span<Vector2> lines = stackalloc Vector2[Math.Min(cached.LineCount, 64)];
        for (int i = 0, line = -1; i < runs.Length; i++)
        {
            if (i == 0 || runs[i].Style.NewLine)
            {
                line++;
            }
            if (line >= lines.Length)
            {
                break;
            }
            var size = RunSize(label, runs[i].Style, unit);
            lines[line].X += runs[i].Width(size, spacing);
            lines[line].Y = MathF.Max(lines[line].Y, size * 1.15f);
        }
        // A line wider than the box shrinks the whole label to fit, rather than running off its panel.
        var widest = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            widest = MathF.Max(widest, lines[i].X);
        }
        var fit = widest > r.Width && widest > 0f ? r.Width / widest : 1f;
        spacing *= fit;
        var total = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] *= fit;
            total += lines[i].Y;
        }

        var y = r.Y + ((r.Height - total) / 2f);
        var x = 0f;
        for (int i = 0, line = -1; i < runs.Length; i++)
        {
            if (i == 0 || runs[i].Style.NewLine)
            {
                if (line >= 0)
                {
                    y += lines[line].Y;
                }
                line++;
                if (line >= lines.Length)
                {
                    break;
                }
                x = label.Alignment switch
                {
                    TextAlignment.Left => r.X,
                    TextAlignment.Right => r.X + r.Width - lines[line].X,
                    _ => r.X + ((r.Width - lines[line].X) / 2f),
                };
            }
            var run = runs[i];
            var size = RunSize(label, run.Style, unit) * fit;
            var top = y + ((lines[line].Y - size) / 2f);
            var color = run.Style.Color is { } own ? own with { A = own.A * baseColor.A } : baseColor;
            if (run.Text.Length > 0)
            {
                if (run.Style.Italic)
                {
                    // No italic face ships: lean the run by drawing it twice, a hair apart, at lower weight.
                    _quads.Text(run.Text, new Vector2(x + (size * 0.04f), top), size, spacing, color with { A = color.A / 2f }, run.Bold);
                }
                _quads.Text(run.Text, new Vector2(x, top), size, spacing, color, run.Bold);
            }
            x += run.Width(size, spacing);
        }
    }

    private CachedLabel Label(TextGraphic label)
    {
        if (!_labels.TryGetValue(label, out var cached) || cached.Version != label.Version || cached.Bold != label.Bold)
        {
            cached = new CachedLabel(label, Fonts);
            _labels[label] = cached;
        }
        return cached;
    }

    private static float RunSize(TextGraphic label, TextRun style, float unit) => (style.Size > 0f ? style.Size : label.FontSize) * unit;

    private static Vector2 Centre(ScreenRect r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    private void SweepLabels(long frame)
    {
        // Forget labels of destroyed widgets now and then.
        if (frame - _labelSweepFrame < 600)
        {
            return;
        }
        _labelSweepFrame = frame;
        foreach (var label in _labels.Keys)
        {
            if (label.IsDestroyed)
            {
                _staleLabels.Add(label);
            }
        }
        foreach (var label in _staleLabels)
        {
            _labels.Remove(label);
        }
        _staleLabels.Clear();
    }

    /// <summary>One run of a label with its advance measured at the atlas size.</summary>
    private readonly record struct CachedRun(string Text, TextRun Style, bool Bold, float Advance)
    {
        /// <summary>The run's width drawn <paramref name="size"/> pixels high with <paramref name="spacing"/> between letters.</summary>
        public float Width(float size, float spacing) => Text.Length == 0 ? 0f : (Advance * size / Fonts.BaseSize) + ((Text.Length - 1) * spacing);
    }

    /// <summary>A label's runs and their measures, made once per change of its text.</summary>
    private sealed class CachedLabel
    {
        public CachedLabel(TextGraphic label, Fonts fonts)
        {
            Version = label.Version;
            Bold = label.Bold;
            var runs = label.Runs;
            Runs = new CachedRun[runs.Length];
            LineCount = runs.Length == 0 ? 0 : 1;
            for (var i = 0; i < runs.Length; i++)
            {
                var bold = label.Bold || runs[i].Bold;
                Runs[i] = new CachedRun(runs[i].Text, runs[i], bold, fonts.Advance(runs[i].Text, bold));
                if (i > 0 && runs[i].NewLine)
                {
                    LineCount++;
                }
            }
        }

        public int Version { get; }

        public bool Bold { get; }

        public CachedRun[] Runs { get; }

        public int LineCount { get; }
    }
}
