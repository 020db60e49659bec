using System.Numerics;

namespace Junction.Engine.Widgets;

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
    protected void ReportListenerFailure(Exception e)
    {
        if (SceneObjectOrNull?.Runtime is { } runtime)
        {
            runtime.Unhandled(e, $"a listener of {this} failed");
        }
        else
        {
            Log.Current.Exception(e, $"a listener of {this} failed");
        }
    }
}
