namespace Junction.Engine.Widgets;

/// <summary>The state a selectable is drawn in.</summary>
public enum SelectionState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
