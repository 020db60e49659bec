using System.Numerics;

namespace Junction.Engine.Widgets;

/// <summary>The root of a tree of widgets drawn over the 3D view, 1080x1920 canvas units scaled to fit the screen.</summary>
/// <remarks>
/// The canvas object's own transform is not used: its children are laid out in the whole canvas,
/// whose centre is the canvas origin. Children are drawn in depth-first order, so later siblings lie on
/// top. A canvas takes part in drawing and hit tests while it is enabled and active; canvases with a
/// higher <see cref="SortOrder"/> lie on top of lower ones.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private readonly List<RectTransform> _order = [];
    private int _sortOrder;
    private bool _laidOut;
    private (int Width, int Height) _screen;
    private ScreenRect _safeArea;

    /// <summary>Where the canvas lies among others: higher is on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (SceneObjectOrNull?.Runtime?.TryService<WidgetSystem>() is { } ui)
            {
                ui.Sort();
            }
        }
    }

    /// <summary>The laid-out rectangles in drawing order, as of the last layout pass.</summary>
    public IReadOnlyList<RectTransform> DrawOrder => _order;

    /// <summary>Counts the layout passes that ran; it stays the same while nothing under the canvas changes.</summary>
    public int LayoutVersion { get; private set; }

    protected internal override void OnEnable()
    {
        if (SceneObject.Runtime is { } runtime)
        {
            WidgetSystem.For(runtime).Register(this);
        }
    }

    protected internal override void OnDisable()
    {
        SceneObject.Runtime?.TryService<WidgetSystem>()?.Unregister(this);
        _order.Clear();
        _laidOut = false;
    }

    /// <summary>Lays out every active rectangle under the canvas and records the drawing order, when anything it depends on changed.</summary>
    /// <remarks>
    /// A new pass runs after a change under the canvas (a rectangle, a transform's local values, an
    /// object's activity, children or components) or of the screen size or safe area; otherwise the
    /// last layout stands and nothing is recomputed.
    /// </remarks>
    public void UpdateLayout()
    {
        var changed = Transform.LayoutChanged;
        if (SceneObject.Runtime is { } runtime)
        {
            var ui = WidgetSystem.For(runtime);
            var screen = runtime.ScreenSize;
            var safeArea = ui.SafeAreaPixels;
            if (_laidOut && !changed && screen == _screen && safeArea == _safeArea)
            {
                return;
            }
            _screen = screen;
            _safeArea = safeArea;
            _laidOut = true;
        }
        LayoutVersion++;
        _order.Clear();
        var full = CanvasMapping.ReferenceRect;
        Walk(Transform, full.Min, new Vector2(full.Width, full.Height), Vector2.Zero, Vector2.One);
        // Cleared after the pass: what the pass itself set (a safe area's anchors) is laid out already.
        Transform.TakeLayoutChanged();
    }

    private void Walk(Transform parent, Vector2 parentMin, Vector2 parentSize, Vector2 parentOrigin, Vector2 parentScale)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
            {
                continue;
            }
            RectTransform? rect = null;
            var nested = false;
            var components = obj.Components;
            for (var k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case RectTransform r when rect is null:
                        rect = r;
                        break;
                    case SafeArea s:
                        s.Refresh();
                        break;
                    case Canvas:
                        nested = true;
                        break;
                }
            }
            if (nested)
            {
                continue;
            }
            if (rect is not null)
            {
                var origin = rect.Layout(parentMin, parentSize, parentOrigin, parentScale);
                _order.Add(rect);
                Walk(child, rect.LocalMin, rect.Size, origin, rect.CanvasScale);
            }
            else
            {
                // A plain object passes its parent's rectangle on, moved and scaled by its transform.
                var p = child.LocalPosition;
                var s = child.LocalScale;
                Walk(child, parentMin, parentSize, parentOrigin + (parentScale * new Vector2(p.X, p.Y)), parentScale * new Vector2(s.X, s.Y));
            }
        }
    }
}
