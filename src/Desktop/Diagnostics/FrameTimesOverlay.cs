using System.Globalization;
using System.Numerics;
using System.Text;
using Junction.Engine;
using Junction.Engine.Widgets;

namespace Junction.Desktop.Diagnostics;

/// <summary>The F3 overlay: frames a second and the mean time of each stage of the frame over the last quarter second, the host's stages and the runtime's, as text in the top-left corner.</summary>
/// <remarks>
/// Frames between refreshes only add the stage tables into sums, allocating nothing; the text is rebuilt
/// four times a second. The host's stages cover its whole loop, so their sum is the frame's length and
/// gives the rate. The overlay's canvas lies over the game's and takes no taps.
/// </remarks>
internal sealed class FrameTimesOverlay : IHostListener
{
    /// <summary>Seconds of wall time between two refreshes of the text.</summary>
    public const double RefreshSeconds = 0.25;

    private static readonly FrameStage[] Stages = Enum.GetValues<FrameStage>();
    private static readonly string[] Labels = [.. Stages.Select(s => s.ToString())];
    private static readonly HostStage[] HostStages = Enum.GetValues<HostStage>();
    private static readonly string[] HostLabels = [.. HostStages.Select(s => s.ToString())];

    private readonly double[] _sums = new double[FrameTimes.Count];
    private readonly double[] _hostSums = new double[HostStages.Length];
    private readonly StringBuilder _text = new();
    private SceneObject? _root;
    private PlainText? _label;
    private int _frames;
    private bool _hasHost;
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
        Array.Clear(_hostSums);
        _frames = 0;
        _since = runtime.WallTime;
    }

    /// <summary>In a host's loop, each frame is added once its pacing is done.</summary>
    void IHostListener.AfterFrame(HostLoop loop) => AfterFrame(loop.Runtime, loop.Times);

    /// <summary>Adds the frame just run: the runtime's stages of its last step and, where a host times its loop, the host's.</summary>
    /// <remarks>Call once a frame, after the host's last stage (or after each step where there is no host table).</remarks>
    public void AfterFrame(GameRuntime runtime, StageTimes<HostStage>? host = null)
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
        _hasHost = host is not null;
        for (var i = 0; host is not null && i < HostStages.Length; i++)
        {
            _hostSums[i] += host[HostStages[i]];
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
        var step = 0.0;
        for (var i = 0; i < Stages.Length; i++)
        {
            step += _sums[i] / _frames;
        }
        var frame = step;
        if (_hasHost)
        {
            frame = 0.0;
            for (var i = 0; i < HostStages.Length; i++)
            {
                frame += _hostSums[i] / _frames;
            }
        }
        _text.Append(CultureInfo.InvariantCulture, $"{(frame > 0 ? 1000 / frame : 0):0.0} fps, {frame:0.00} ms a frame over {_frames} frames\n");
        for (var i = 0; _hasHost && i < HostStages.Length; i++)
        {
            _text.Append(CultureInfo.InvariantCulture, $"{HostLabels[i]} {_hostSums[i] / _frames:0.000} ms\n");
        }
        _text.Append(CultureInfo.InvariantCulture, $"Step {step:0.000} ms, of which:");
        for (var i = 0; i < Stages.Length; i++)
        {
            _text.Append(CultureInfo.InvariantCulture, $"\n  {Labels[i]} {_sums[i] / _frames:0.000} ms");
        }
        _label!.Text = _text.ToString();
        Array.Clear(_sums);
        Array.Clear(_hostSums);
        _frames = 0;
    }

    private void Create()
    {
        _root = new SceneObject("Frame times");
        _root.AddComponent<Canvas>().SortOrder = int.MaxValue;
        var panel = Corner(new SceneObject("Panel", _root.Transform), new Vector2(600, 800), 10);
        var backing = panel.AddComponent<Image>();
        backing.RaycastTarget = false;
        backing.Color = new Color(0, 0, 0, 0.7f);
        backing.CornerRadius = 16;
        var box = Corner(new SceneObject("Stages", panel.Transform), new Vector2(560, 770), 20);
        _label = box.AddComponent<PlainText>();
        _label.RaycastTarget = false;
        _label.FontSize = 27;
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
