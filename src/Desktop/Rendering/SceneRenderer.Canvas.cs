using System.Numerics;
using Junction.Engine.Widgets;
using Raylib_cs;
using Image = Junction.Engine.Widgets.Image;
using RlColor = Raylib_cs.Color;

namespace Junction.Desktop.Rendering;

/// <summary>Drawing of the widget canvases, in screen pixels over the 3D view.</summary>
/// <remarks>
/// Each canvas is drawn inside its letterboxed area (widgets parked beside it stay unseen), in its
/// drawing order. Label text is encoded and split into lines once per change of the text; a steady
/// frame allocates nothing.
/// </remarks>
public sealed partial class SceneRenderer
{
    private const int CornerSegments = 12;
    private readonly Dictionary<TextGraphic, CachedLabel> _labels = [];
    private readonly List<TextGraphic> _staleLabels = [];
    private long _labelSweepFrame;

    /// <summary>Whether the outline of each safe area is drawn, for debugging.</summary>
    public bool ShowSafeArea { get; set; }

    partial void DrawCanvas(in FrameView view)
    {
        var ui = view.Runtime.TryService<WidgetSystem>();
        if (ui is null || ui.Canvases.Count == 0)
        {
            return;
        }
        ui.UpdateHover(Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : null);
        ui.UpdateLayout();
        var map = ui.Mapping;
        var area = map.CanvasArea;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var order = canvases[c].DrawOrder;
            for (var i = 0; i < order.Count; i++)
            {
                DrawWidgets(order[i], in map, view.Fonts);
            }
        }
        if (ShowSafeArea)
        {
            var s = ui.SafeAreaPixels;
            Raylib.DrawRectangleLinesEx(new Rectangle(s.X, s.Y, s.Width, s.Height), 2f, new RlColor(255, 0, 200, 200));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        SweepLabels(view.Runtime.FrameCount);
    }

    private void DrawWidgets(RectTransform rect, in CanvasMapping map, Fonts fonts)
    {
        var components = rect.SceneObject.Components;
        var screen = map.CanvasToScreen(rect.CanvasRect);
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
                    DrawLabel(text, screen, unit, fonts);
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

    private static void DrawImage(Image image, ScreenRect r, float unit)
    {
        var color = image.DrawColor;
        if (image.ShadowColor.A > 0f)
        {
            var drop = image.ShadowOffset * unit;
            FillShape(image, new ScreenRect(r.X, r.Y + drop, r.Width, r.Height), RaylibSpace.Color(image.ShadowColor), unit);
        }
        if (color.A > 0f)
        {
            FillShape(image, r, RaylibSpace.Color(color), unit);
        }
        if (image.OutlineColor.A > 0f && image.OutlineWidth > 0f && image.Shape != ImageShape.Ring)
        {
            var outline = RaylibSpace.Color(image.OutlineColor with { A = image.OutlineColor.A * image.Tint.A });
            var thick = MathF.Max(1f, image.OutlineWidth * unit);
            if (image.Shape == ImageShape.Ellipse)
            {
                var centre = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
                var radius = MathF.Min(r.Width, r.Height) / 2f;
                Raylib.DrawRing(centre, radius - thick, radius, 0f, 360f, 48, outline);
            }
            else
            {
                Raylib.DrawRectangleRoundedLinesEx(Rect(r), Roundness(image.CornerRadius * unit, r), CornerSegments, thick, outline);
            }
        }
    }

    private static void FillShape(Image image, ScreenRect r, RlColor color, float unit)
    {
        switch (image.Shape)
        {
            case ImageShape.Ellipse:
                Raylib.DrawEllipse((int)(r.X + (r.Width / 2f)), (int)(r.Y + (r.Height / 2f)), r.Width / 2f, r.Height / 2f, color);
                break;
            case ImageShape.Ring:
                {
                    var centre = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
                    var outer = MathF.Min(r.Width, r.Height) / 2f;
                    var inner = MathF.Max(0f, outer - MathF.Max(1f, image.OutlineWidth * unit));
                    Raylib.DrawRing(centre, inner, outer, 0f, 360f, 64, color);
                    break;
                }
            case ImageShape.Triangle:
                // Counter-clockwise on screen (y down): apex, lower left, lower right.
                Raylib.DrawTriangle(new Vector2(r.X + (r.Width / 2f), r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height), color);
                break;
            default:
                if (image.CornerRadius > 0f)
                {
                    Raylib.DrawRectangleRounded(Rect(r), Roundness(image.CornerRadius * unit, r), CornerSegments, color);
                }
                else
                {
                    Raylib.DrawRectangleRec(Rect(r), color);
                }
                break;
        }
    }

    private static void DrawSlider(Slider slider, ScreenRect r)
    {
        var trackHeight = MathF.Max(4f, r.Height * 0.35f);
        var track = new Rectangle(r.X, r.Y + ((r.Height - trackHeight) / 2f), r.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, CornerSegments, new RlColor(255, 255, 255, 60));
        var fill = track with { Width = r.Width * Math.Clamp(slider.NormalizedValue, 0f, 1f) };
        if (fill.Width > 0f)
        {
            Raylib.DrawRectangleRounded(fill, 1f, CornerSegments, RaylibSpace.Color(slider.FillColor));
        }
        var centre = new Vector2(r.X + fill.Width, r.Y + (r.Height / 2f));
        var radius = r.Height * (slider.IsPressed ? 0.5f : 0.45f);
        Raylib.DrawCircleV(centre + new Vector2(0f, 3f), radius, new RlColor(0, 0, 0, 60));
        Raylib.DrawCircleV(centre, radius, RaylibSpace.Color(slider.HandleColor));
    }

    private static void DrawToggle(Toggle toggle, ScreenRect r)
    {
        var side = MathF.Min(r.Width, r.Height);
        var box = new Rectangle(r.X, r.Y + ((r.Height - side) / 2f), side, side);
        Raylib.DrawRectangleRounded(box, 0.3f, CornerSegments, new RlColor(255, 255, 255, 220));
        if (toggle.IsOn)
        {
            var inset = side * 0.16f;
            var inner = new Rectangle(box.X + inset, box.Y + inset, side - (2 * inset), side - (2 * inset));
            Raylib.DrawRectangleRounded(inner, 0.3f, CornerSegments, RaylibSpace.Color(toggle.OnColor));
            var a = new Vector2(inner.X + (inner.Width * 0.2f), inner.Y + (inner.Height * 0.55f));
            var b = new Vector2(inner.X + (inner.Width * 0.42f), inner.Y + (inner.Height * 0.78f));
            var c = new Vector2(inner.X + (inner.Width * 0.82f), inner.Y + (inner.Height * 0.25f));
            var thick = MathF.Max(2f, side * 0.09f);
            Raylib.DrawLineEx(a, b, thick, RlColor.White);
            Raylib.DrawLineEx(b, c, thick, RlColor.White);
        }
    }

    private void DrawLabel(TextGraphic label, ScreenRect r, float unit, Fonts fonts)
    {
        if (!_labels.TryGetValue(label, out var cached) || cached.Version != label.Version)
        {
            cached = new CachedLabel(label);
            _labels[label] = cached;
        }
        var runs = cached.Runs;
        if (runs.Length == 0)
        {
            return;
        }
        var baseColor = label.DrawColor;
        var spacing = label.LetterSpacing * unit;

        // Measure: per line its width and height.
        var lineCount = cached.LineCount;
        Span<Vector2> lines = stackalloc Vector2[Math.Min(lineCount, 64)];
        var total = 0f;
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
            var extent = Measure(fonts, runs[i], size, spacing, label.Bold);
            lines[line].X += extent;
            lines[line].Y = MathF.Max(lines[line].Y, size * 1.15f);
        }
        for (var i = 0; i < lines.Length; i++)
        {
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
            var size = RunSize(label, run.Style, unit);
            var lineHeight = lines[line].Y;
            var top = y + ((lineHeight - size) / 2f);
            var color = RaylibSpace.Color(run.Style.Color is { } own ? own with { A = own.A * baseColor.A } : baseColor);
            var bold = label.Bold || run.Style.Bold;
            var extent = Measure(fonts, run, size, spacing, label.Bold);
            if (run.Style.Italic)
            {
                // No italic face ships: lean the run by drawing it twice, a hair apart, at lower weight.
                DrawRun(fonts, run.Text, new Vector2(x + (size * 0.04f), top), size, spacing, color with { A = (byte)(color.A / 2) }, bold);
            }
            DrawRun(fonts, run.Text, new Vector2(x, top), size, spacing, color, bold);
            x += extent;
        }
    }

    private static float RunSize(TextGraphic label, TextRun style, float unit) => (style.Size > 0f ? style.Size : label.FontSize) * unit;

    private static unsafe float Measure(Fonts fonts, CachedRun run, float size, float spacing, bool labelBold)
    {
        if (run.Text.Bytes.Length <= 1)
        {
            return 0f;
        }
        var font = labelBold || run.Style.Bold ? fonts.Bold : fonts.Regular;
        fixed (byte* p = run.Text.Bytes)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        }
    }

    private static unsafe void DrawRun(Fonts fonts, Utf8Text text, Vector2 position, float size, float spacing, RlColor color, bool bold)
    {
        if (text.Bytes.Length <= 1)
        {
            return;
        }
        fixed (byte* p = text.Bytes)
        {
            Raylib.DrawTextEx(bold ? fonts.Bold : fonts.Regular, (sbyte*)p, position, size, spacing, color);
        }
    }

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

    private static Rectangle Rect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static float Roundness(float radius, ScreenRect r)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    private readonly record struct CachedRun(Utf8Text Text, TextRun Style);

    /// <summary>A label's runs as drawable UTF-8, made once per change of its text.</summary>
    private sealed class CachedLabel
    {
        public CachedLabel(TextGraphic label)
        {
            Version = label.Version;
            var runs = label.Runs;
            Runs = new CachedRun[runs.Length];
            LineCount = runs.Length == 0 ? 0 : 1;
            for (var i = 0; i < runs.Length; i++)
            {
                Runs[i] = new CachedRun(new Utf8Text(runs[i].Text), runs[i]);
                if (i > 0 && runs[i].NewLine)
                {
                    LineCount++;
                }
            }
        }

        public int Version { get; }

        public CachedRun[] Runs { get; }

        public int LineCount { get; }
    }
}
