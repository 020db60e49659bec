using System.Globalization;
using System.Numerics;
using System.Text;
using Junction.Engine;
using Junction.Engine.Widgets;

namespace Junction.Desktop.Diagnostics;

/// <summary>The F3 overlay: the mean time of each frame stage over the last quarter second, as text in the top-left corner.</summary>
/// <remarks>
/// Frames between refreshes only add the runtime's stage table into sums, allocating nothing; the text is
/// rebuilt four times a second. The overlay's canvas lies over the game's and takes no taps.
/// </remarks>
internal sealed class FrameTimesOverlay
{
    /// <summary>Seconds of wall time between two refreshes of the text.</summary>
    public const double RefreshSeconds = 0.25;

    private static readonly FrameStage[] Stages = Enum.GetValues<FrameStage>();
    private static readonly string[] Labels = [.. Stages.Select(s => s.ToString())];

    private readonly double[] _sums = new double[FrameTimes.StageCount];
    private readonly StringBuilder _text = new();
    private SceneObject? _root;
    private PlainText? _label;
    private int _frames;
    private double _since;

    /// <summary>True while the overlay shows.</summary>
    public bool Visible { get; private set; }

    /// <summary>The text shown, for checks; empty before the first refresh.</summary>
    public string Text => _label?.Text ?? "";

    /// <summary>Shows the overlay (made on first use, or again after a scene change destroyed it) or hides it.</summary>
    public void Toggle(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Visible = !Visible;
        if (Visible && (_root is null || _root.IsDestroyed))
        {
            runtime.Invoke(Create);
        }
        _root?.SetActive(Visible);
        Array.Clear(_sums);
        _frames = 0;
        _since = runtime.WallTime;
    }

    /// <summary>Adds the frame just run; call after each step of the runtime.</summary>
    public void AfterFrame(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Visible || _label is null || _label.SceneObject.IsDestroyed)
        {
            return;
        }
        var times = runtime.Times;
        for (var i = 0; i < Stages.Length; i++)
        {
            _sums[i] += times[Stages[i]];
        }
        _frames++;
        if (runtime.WallTime - _since >= RefreshSeconds)
        {
            Refresh();
            _since = runtime.WallTime;
        }
    }

    private void Refresh()
    {
        _text.Clear();
        var total = 0.0;
        for (var i = 0; i < Stages.Length; i++)
        {
            var mean = _sums[i] / _frames;
            total += mean;
            _text.Append(CultureInfo.InvariantCulture, $"{Labels[i]} {mean:0.000} ms\n");
        }
        _text.Append(CultureInfo.InvariantCulture, $"Frame {total:0.000} ms over {_frames} frames");
        _label!.Text = _text.ToString();
        Array.Clear(_sums);
        _frames = 0;
    }

    private void Create()
    {
        _root = new SceneObject("Frame times");
        _root.AddComponent<Canvas>().SortOrder = int.MaxValue;
        var panel = Corner(new SceneObject("Panel", _root.Transform), new Vector2(560, 470), 10);
        var backing = panel.AddComponent<Image>();
        backing.RaycastTarget = false;
        backing.Color = new Color(0, 0, 0, 0.7f);
        backing.CornerRadius = 16;
        var box = Corner(new SceneObject("Stages", panel.Transform), new Vector2(520, 440), 20);
        _label = box.AddComponent<PlainText>();
        _label.RaycastTarget = false;
        _label.FontSize = 30;
        _label.Alignment = TextAlignment.Left;
        _label.Color = new Color(1, 1, 0.4f, 1);
    }

    // A rectangle of size, its top-left corner inset from its parent's.
    private static SceneObject Corner(SceneObject obj, Vector2 size, float inset)
    {
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(inset, -inset);
        return obj;
    }
}
