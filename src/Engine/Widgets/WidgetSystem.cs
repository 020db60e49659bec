using System.Numerics;
using Junction.Engine.Input;

namespace Junction.Engine.Widgets;

/// <summary>The widget toolkit of one runtime: its canvases, hit tests and the pointer's presses and clicks.</summary>
/// <remarks>
/// Made by the first canvas that is enabled, and installed then as the runtime's
/// <see cref="TouchInput.Ui"/>, so finger records tell whether they are over the interface and presses
/// reach the widgets in the frame's input stage. A click is a press and a release over the same selectable.
/// </remarks>
public sealed class WidgetSystem : IPointerTarget
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<int, Selectable> _pressed = [];
    private Selectable? _hovered;

    private WidgetSystem(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The toolkit of <paramref name="runtime"/>, made and installed on first use.</summary>
    public static WidgetSystem For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var ui = runtime.TryService<WidgetSystem>();
        if (ui is null)
        {
            ui = new WidgetSystem(runtime);
            runtime.SetService(ui);
            runtime.Input.Ui ??= ui;
        }
        return ui;
    }

    /// <summary>The enabled canvases, lowest first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The conversion between screen pixels and canvas units for the current screen size.</summary>
    public CanvasMapping Mapping => CanvasMapping.ForScreen(_runtime.ScreenSize.Width, _runtime.ScreenSize.Height);

    /// <summary>A safe area to use instead of the whole screen, in screen pixels; null for the whole screen.</summary>
    public ScreenRect? SafeAreaOverride { get; set; }

    /// <summary>The screen's safe area in pixels.</summary>
    public ScreenRect SafeAreaPixels => SafeAreaOverride ?? new ScreenRect(0, 0, _runtime.ScreenSize.Width, _runtime.ScreenSize.Height);

    /// <summary>The selectable the pointer hovers over, as of the last <see cref="UpdateHover"/>.</summary>
    public Selectable? Hovered => _hovered;

    /// <summary>Lays out every canvas.</summary>
    public void UpdateLayout()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].UpdateLayout();
        }
    }

    /// <summary>Gives the hover look to the selectable under a hovering pointer (the host calls this each frame).</summary>
    public void UpdateHover(Vector2? screenPoint)
    {
        var now = screenPoint is { } p ? SelectableAt(p) : null;
        if (now == _hovered)
        {
            return;
        }
        if (_hovered is not null && !_hovered.IsDestroyed)
        {
            _hovered.SetHovered(false);
        }
        _hovered = now;
        now?.SetHovered(true);
    }

    /// <summary>The topmost widget that catches the pointer at a screen point, or null.</summary>
    /// <remarks>Points in the bars beside the canvas are over no widget.</remarks>
    public Widget? HitTest(Vector2 screenPoint)
    {
        UpdateLayout();
        var p = Mapping.ScreenToCanvas(screenPoint);
        if (!CanvasMapping.ReferenceRect.Contains(p))
        {
            return null;
        }
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var order = _canvases[c].DrawOrder;
            for (var i = order.Count - 1; i >= 0; i--)
            {
                var rect = order[i];
                if (!rect.CanvasRect.Contains(p))
                {
                    continue;
                }
                var components = rect.SceneObject.Components;
                for (var k = components.Count - 1; k >= 0; k--)
                {
                    if (components[k] is Widget { RaycastTarget: true, IsActiveAndEnabled: true } w)
                    {
                        return w;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>The selectable that a press at a screen point reaches: the hit widget's own, or its nearest ancestor's.</summary>
    public Selectable? SelectableAt(Vector2 screenPoint)
    {
        for (var t = HitTest(screenPoint)?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Selectable { IsActiveAndEnabled: true } s)
                {
                    return s.Interactable ? s : null;
                }
                if (components[k] is Canvas)
                {
                    return null;
                }
            }
        }
        return null;
    }

    /// <inheritdoc/>
    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <inheritdoc/>
    public void PointerDown(int finger, Vector2 screenPoint)
    {
        Release(finger);
        var s = SelectableAt(screenPoint);
        if (s is null)
        {
            return;
        }
        _pressed[finger] = s;
        s.SetPressed(true);
        s.OnPress(Mapping.ScreenToCanvas(screenPoint));
    }

    /// <inheritdoc/>
    public void PointerMove(int finger, Vector2 screenPoint)
    {
        if (_pressed.TryGetValue(finger, out var s) && !s.IsDestroyed)
        {
            s.OnDrag(Mapping.ScreenToCanvas(screenPoint));
        }
    }

    /// <inheritdoc/>
    public void PointerUp(int finger, Vector2 screenPoint)
    {
        var s = Release(finger);
        if (s is not null && s.IsActiveAndEnabled && s.Interactable && SelectableAt(screenPoint) == s)
        {
            s.OnClick();
        }
    }

    private Selectable? Release(int finger)
    {
        if (!_pressed.Remove(finger, out var s))
        {
            return null;
        }
        if (!s.IsDestroyed)
        {
            s.SetPressed(false);
        }
        return s;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            Sort();
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Sort()
    {
        // Insertion sort: stable, so canvases of one order keep the order they were enabled in.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }
}
