using System.Numerics;

namespace Junction.Engine.Widgets;

/// <summary>The rectangle of a widget inside its parent's rectangle: anchors, pivot, size and position.</summary>
/// <remarks>
/// Units are canvas units (the canvas is 1080x1920). The anchored position is the x and y of the
/// object's <see cref="Transform.LocalPosition"/>: the offset of the pivot from the anchor reference
/// point (the point between the anchors chosen by the pivot). Moving a widget is therefore a move of
/// its transform's local position, and a local-move tween slides it. Sizes are laid out again only
/// after a change of anchors, pivot or size delta, or of the parent's size; positions are read from
/// the transform at every layout pass. Each of these changes flags the canvas above for a new pass;
/// a canvas with nothing changed under it keeps its last layout.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private bool _dirty = true;
    private Vector2 _lastParentSize = new(float.NaN, float.NaN);
    private Vector2 _size;

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle that the position places, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Size beyond the distance between the anchors, in canvas units.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor reference point: the local position's x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>The transform's local position (z is kept but not drawn).</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var d = value - OffsetMin;
            SizeDelta = _sizeDelta - d;
            AnchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var d = value - OffsetMax;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition += d * _pivot;
        }
    }

    /// <summary>Size in the object's own units, as of the last layout pass.</summary>
    public Vector2 Size => _size;

    /// <summary>The rectangle on the canvas, in canvas units, as of the last layout pass.</summary>
    public CanvasRect CanvasRect { get; private set; }

    /// <summary>Scale from the object's units to canvas units, as of the last layout pass.</summary>
    public Vector2 CanvasScale { get; private set; } = Vector2.One;

    /// <summary>Whether the next layout pass must size this rectangle again.</summary>
    public bool IsLayoutDirty => _dirty;

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Marks the size for the next layout pass.</summary>
    public void MarkDirty()
    {
        _dirty = true;
        SceneObjectOrNull?.Transform.MarkLayoutChanged();
    }

    /// <summary>Lays the rectangle out in a parent whose pivot sits at <paramref name="parentOrigin"/> on the canvas.</summary>
    /// <param name="parentMin">Lower-left corner of the parent's rectangle relative to its pivot, in the parent's units.</param>
    /// <param name="parentSize">Size of the parent's rectangle in its units.</param>
    /// <param name="parentOrigin">The parent's pivot on the canvas.</param>
    /// <param name="parentScale">Scale from the parent's units to canvas units.</param>
    /// <returns>This rectangle's pivot on the canvas.</returns>
    internal Vector2 Layout(Vector2 parentMin, Vector2 parentSize, Vector2 parentOrigin, Vector2 parentScale)
    {
        if (_dirty || parentSize != _lastParentSize)
        {
            _size = ((_anchorMax - _anchorMin) * parentSize) + _sizeDelta;
            _lastParentSize = parentSize;
            _dirty = false;
        }
        var anchorLow = parentMin + (_anchorMin * parentSize);
        var anchorHigh = parentMin + (_anchorMax * parentSize);
        var reference = anchorLow + ((anchorHigh - anchorLow) * _pivot);
        var origin = parentOrigin + (parentScale * (reference + AnchoredPosition));
        var s = Transform.LocalScale;
        var scale = parentScale * new Vector2(s.X, s.Y);
        var min = origin - (scale * _pivot * _size);
        var extent = scale * _size;
        // A negative scale flips the rectangle; keep the stored one well-formed.
        CanvasRect = new CanvasRect(
            MathF.Min(min.X, min.X + extent.X),
            MathF.Min(min.Y, min.Y + extent.Y),
            MathF.Abs(extent.X),
            MathF.Abs(extent.Y));
        CanvasScale = scale;
        return origin;
    }

    /// <summary>Lower-left corner relative to the pivot, in the object's units.</summary>
    internal Vector2 LocalMin => -_pivot * _size;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkDirty();
        }
    }
}
