namespace Junction.Engine.Widgets;

/// <summary>Fits its object's rectangle into the screen's safe area (the part no notch or rounded corner hides).</summary>
/// <remarks>
/// It sets the anchors to the safe area as a fraction of the canvas and zeroes the size delta, so the
/// position keeps sliding the rectangle as before. It assumes its parent covers the whole canvas.
/// The safe area is the whole window on the desktop; tests set <see cref="WidgetSystem.SafeAreaOverride"/>.
/// </remarks>
public sealed class SafeArea : Component
{
    private ScreenRect _applied = new(float.NaN, 0, 0, 0);

    protected internal override void Awake() => Refresh();

    /// <summary>Applies the current safe area when it changed since the last time.</summary>
    public void Refresh()
    {
        var runtime = SceneObject.Runtime ?? GameRuntime.Current;
        if (runtime is null)
        {
            return;
        }
        var ui = WidgetSystem.For(runtime);
        var area = ui.SafeAreaPixels;
        if (area == _applied)
        {
            return;
        }
        _applied = area;
        var mapping = ui.Mapping;
        var r = mapping.ScreenToCanvas(area);
        var full = CanvasMapping.ReferenceRect;
        var rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        var min = new System.Numerics.Vector2((r.X - full.X) / full.Width, (r.Y - full.Y) / full.Height);
        var max = new System.Numerics.Vector2((r.X + r.Width - full.X) / full.Width, (r.Y + r.Height - full.Y) / full.Height);
        rect.AnchorMin = System.Numerics.Vector2.Clamp(min, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        rect.AnchorMax = System.Numerics.Vector2.Clamp(max, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        rect.SizeDelta = System.Numerics.Vector2.Zero;
    }
}
