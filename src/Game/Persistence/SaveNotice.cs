using System.Numerics;
using Junction.Engine;
using Junction.Engine.Storage;
using Junction.Engine.Widgets;

namespace Base;

/// <summary>One line across the top of the screen while the player's progress could not be written ("progress not saved: the disk is full"), and for a few seconds after a recording of the presses stopped.</summary>
/// <remarks>Made by the game manager at strapping; reads the runtime's <see cref="SaveStatus"/> each frame and rebuilds its text only when the problem changes.</remarks>
public sealed class SaveNotice : Behaviour
{
    private PlainText? _label;
    private SceneObject? _panel;
    private string? _shown;

    /// <summary>The line on screen, or empty when progress is saved.</summary>
    public string Text => _shown ?? "";

    /// <summary>Makes the notice's canvas, hidden, under <paramref name="parent"/>.</summary>
    public static SaveNotice Create(Transform parent)
    {
        var root = new SceneObject("SaveNotice", parent);
        root.AddComponent<Canvas>().SortOrder = 1000;
        var panel = new SceneObject("Panel", root.Transform);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(1000, 76);
        rect.AnchoredPosition = new Vector2(0, -12);
        var backing = panel.AddComponent<Image>();
        backing.RaycastTarget = false;
        backing.Color = new Color(0.55f, 0.08f, 0.08f, 0.92f);
        backing.CornerRadius = 24;
        var box = new SceneObject("Line", panel.Transform);
        var boxRect = box.AddComponent<RectTransform>();
        boxRect.AnchorMin = Vector2.Zero;
        boxRect.AnchorMax = Vector2.One;
        boxRect.SizeDelta = Vector2.Zero;
        var label = box.AddComponent<PlainText>();
        label.RaycastTarget = false;
        label.FontSize = 36;
        label.Alignment = TextAlignment.Center;
        label.Color = Color.White;
        panel.SetActive(false);
        var notice = root.AddComponent<SaveNotice>();
        notice._label = label;
        notice._panel = panel;
        return notice;
    }

    /// <summary>Wall seconds the line about a recording that stopped stays on the screen.</summary>
    public const double RecordingNoticeSeconds = 6;

    private string? _recordingProblem;
    private double _recordingSince;

    // A recording that stopped is said for a few seconds once; the game goes on without it.
    private string? RecordingProblem(GameRuntime? runtime)
    {
        if (runtime?.TryService<Junction.Game.Replay.PressRecorder>()?.Problem is not { } problem)
        {
            return null;
        }
        if (!ReferenceEquals(problem, _recordingProblem))
        {
            _recordingProblem = problem;
            _recordingSince = runtime.WallTime;
        }
        return runtime.WallTime - _recordingSince < RecordingNoticeSeconds ? problem : null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var runtime = SceneObject.Runtime;
        var problem = runtime?.TryService<SaveStatus>()?.Problem ?? RecordingProblem(runtime);
        if (problem == _shown)
        {
            return;
        }
        _shown = problem;
        if (_label is not null)
        {
            _label.Text = problem ?? "";
        }
        _panel?.SetActive(problem is not null);
    }
}
