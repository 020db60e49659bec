using System.Numerics;
using Junction.Engine;
using Junction.Engine.Widgets;

namespace Junction.Game.Menus;

/// <summary>The ring the keys draw around the button they stand at: an outline a little larger than the button, taking no taps.</summary>
internal sealed class FocusRing
{
    private static readonly Color RingColor = Color.Parse("#FFC83D");

    private SceneObject? _ring;

    /// <summary>Puts the ring around <paramref name="button"/> and shows it.</summary>
    public void Show(Button button)
    {
        if (_ring is null || _ring.IsDestroyed)
        {
            _ring = Make(button.Transform);
        }
        _ring.Transform.SetParent(button.Transform, false);
        _ring.Transform.LocalPosition = Vector3.Zero;
        var size = button.SceneObject.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(160f);
        var rect = _ring.GetComponent<RectTransform>()!;
        rect.SizeDelta = size + new Vector2(28f);
        rect.MarkDirty();
        _ring.SetActive(true);
    }

    /// <summary>Hides the ring.</summary>
    public void Hide()
    {
        if (_ring is { IsDestroyed: false })
        {
            _ring.SetActive(false);
        }
    }

    private static SceneObject Make(Transform parent)
    {
        var ring = new SceneObject("FocusRing", parent);
        var rect = ring.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
        var image = ring.AddComponent<Image>();
        image.Color = Color.Clear;
        image.OutlineColor = RingColor;
        image.OutlineWidth = 8f;
        image.CornerRadius = 40f;
        image.RaycastTarget = false;
        return ring;
    }
}
