using System.Numerics;

namespace Junction.Engine.Widgets;

/// <summary>The looks of a selectable in its states: tints multiplied into its graphic's colour.</summary>
/// <remarks>Kept apart from the widget so that one style can serve many.</remarks>
public sealed record SelectableStyle
{
    /// <summary>The shared default style.</summary>
    public static readonly SelectableStyle Default = new();

    /// <summary>Tint at rest.</summary>
    public Color Normal { get; init; } = Color.White;

    /// <summary>Tint while the pointer hovers over it.</summary>
    public Color Hover { get; init; } = new(0.92f, 0.92f, 0.92f);

    /// <summary>Tint while pressed.</summary>
    public Color Pressed { get; init; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Tint while not interactable.</summary>
    public Color Disabled { get; init; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Scale of the drawn rectangle while pressed (1 for none).</summary>
    public float PressedScale { get; init; } = 0.96f;
}

/// <summary>The state a selectable is drawn in.</summary>
public enum SelectionState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>A widget that answers the pointer: buttons, sliders, toggles.</summary>
/// <remarks>
/// Presses reach it through the canvas's hit test in the frame's input stage. The first graphic on
/// the same object is its target graphic, tinted by <see cref="Style"/> for the current state.
/// </remarks>
public abstract class Selectable : Widget
{
    private bool _interactable = true;

    /// <summary>Whether it answers the pointer.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The looks of its states.</summary>
    public SelectableStyle Style { get; set; } = SelectableStyle.Default;

    /// <summary>Whether the pointer hovers over it.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Whether a pointer went down on it and is still down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The state it is drawn in.</summary>
    public SelectionState State =>
        !Interactable ? SelectionState.Disabled : IsPressed ? SelectionState.Pressed : IsHovered ? SelectionState.Hover : SelectionState.Normal;

    /// <summary>Scale applied to its drawn rectangle in the current state.</summary>
    public float DrawScale => State == SelectionState.Pressed ? Style.PressedScale : 1f;

    internal void SetHovered(bool value)
    {
        if (IsHovered != value)
        {
            IsHovered = value;
            ApplyTint();
        }
    }

    internal void SetPressed(bool value)
    {
        if (IsPressed != value)
        {
            IsPressed = value;
            ApplyTint();
        }
    }

    /// <summary>A pointer went down on it at a canvas point.</summary>
    internal virtual void OnPress(Vector2 canvasPoint) { }

    /// <summary>A pointer that went down on it moved to a canvas point.</summary>
    internal virtual void OnDrag(Vector2 canvasPoint) { }

    /// <summary>A pointer that went down on it was released over it.</summary>
    internal virtual void OnClick() { }

    private void ApplyTint()
    {
        var g = GetComponent<Graphic>();
        if (g is null)
        {
            return;
        }
        g.Tint = State switch
        {
            SelectionState.Disabled => Style.Disabled,
            SelectionState.Pressed => Style.Pressed,
            SelectionState.Hover => Style.Hover,
            _ => Style.Normal,
        };
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        ApplyTint();
    }

    /// <summary>Runs each listener in order; a failing listener is logged and the rest still run.</summary>
    protected void Invoke<T>(List<Action<T>> listeners, T value)
    {
        // Listeners added while running wait for the next invocation.
        var count = listeners.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                ReportListenerFailure(e);
            }
        }
    }

    /// <summary>Reports a listener that threw.</summary>
    protected void ReportListenerFailure(Exception e) =>
        (GameRuntime.Current?.Log ?? Log.Current).Exception(e, $"a listener of {this} failed");
}

/// <summary>A push button: a click (press and release over it) runs its listeners in the order added.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = [];

    /// <summary>Number of click listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a click listener; adding one twice makes it run twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last occurrence of <paramref name="listener"/>; for owners that outlive nothing they listen to (a level object on a scene button).</summary>
    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    /// <summary>Clicks the button from code: runs the listeners when it is interactable and active.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        var count = _listeners.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                ReportListenerFailure(e);
            }
        }
    }

    internal override void OnClick() => Click();
}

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

/// <summary>An on/off switch; a click flips it. Its label, by convention, is on its second child.</summary>
public sealed class Toggle : Selectable
{
    private readonly List<Action<bool>> _listeners = [];
    private bool _isOn;

    /// <summary>Colour of the box when on.</summary>
    public Color OnColor { get; set; } = new(0.2f, 0.8f, 0.4f);

    /// <summary>Whether it is on; setting it to a new state runs the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value != _isOn)
            {
                _isOn = value;
                Invoke(_listeners, value);
            }
        }
    }

    /// <summary>Adds a listener of state changes; it gets the new state.</summary>
    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Sets the state without running listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void OnClick() => IsOn = !IsOn;
}
