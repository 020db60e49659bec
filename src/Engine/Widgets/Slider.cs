using System.Numerics;

namespace Junction.Engine.Widgets;

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along it.</summary>
public sealed class Slider : Selectable
{
    private readonly List<Action<float>> _listeners = [];
    private float _value;

    /// <summary>The value at the left end.</summary>
    public float MinValue { get; set; }

    /// <summary>The value at the right end.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>Whether values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Colour of the filled part of the track.</summary>
    public Color FillColor { get; set; } = new(0.2f, 0.7f, 1f);

    /// <summary>Colour of the handle.</summary>
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>The value; setting it clamps it and, when it changes, runs the value-changed listeners.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v != _value)
            {
                _value = v;
                Invoke(_listeners, v);
            }
        }
    }

    /// <summary>Where the value lies between the ends, 0 to 1.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);

    /// <summary>Adds a listener of value changes; it gets the new value.</summary>
    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Sets the value without running listeners.</summary>
    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    internal override void OnPress(Vector2 canvasPoint) => OnDrag(canvasPoint);

    internal override void OnDrag(Vector2 canvasPoint)
    {
        var r = GetComponent<RectTransform>()?.CanvasRect ?? default;
        if (r.Width <= 0f)
        {
            return;
        }
        var t = Math.Clamp((canvasPoint.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + ((MaxValue - MinValue) * t);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
        {
            return _value;
        }
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}
