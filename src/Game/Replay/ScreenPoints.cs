using System.Numerics;
using Junction.Engine;
using Junction.Engine.Widgets;

namespace Junction.Game.Replay;

/// <summary>Screen points that taps aim at: a widget's centre, a point of the road over no widget.</summary>
public static class ScreenPoints
{
    /// <summary>The screen centre of a widget (any component on an object with a rect transform) of <paramref name="runtime"/>'s canvas.</summary>
    public static Vector2 Of(GameRuntime runtime, Component widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var ui = WidgetSystem.For(runtime);
        ui.UpdateLayout();
        var rect = widget.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{widget} has no rect transform");
        return ui.Mapping.CanvasToScreen(rect.CanvasRect.Center);
    }

    /// <summary>A screen point of <paramref name="runtime"/> over no widget, near the middle of the screen.</summary>
    /// <exception cref="InvalidOperationException">Widgets cover the whole middle column.</exception>
    public static Vector2 Free(GameRuntime runtime) =>
        TryFree(runtime, out var point) ? point : throw new InvalidOperationException("every point of the screen's middle column is covered by a widget");

    /// <summary>A screen point over no widget near the middle of the screen, or false when widgets cover the whole middle column.</summary>
    public static bool TryFree(GameRuntime runtime, out Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var (w, h) = runtime.ScreenSize;
        var ui = WidgetSystem.For(runtime);
        for (var dy = 0; dy < h / 2; dy += 20)
        {
            foreach (var y in new[] { (h / 2f) + dy, (h / 2f) - dy })
            {
                var p = new Vector2(w / 2f, y);
                if (!ui.IsOverUi(p))
                {
                    point = p;
                    return true;
                }
            }
        }
        point = default;
        return false;
    }
}
