namespace Junction.Engine.Widgets;

/// <summary>Base of everything drawn on or touched through a canvas.</summary>
/// <remarks>A widget gets a <see cref="Widgets.RectTransform"/> on its object at creation when it has none.</remarks>
public abstract class Widget : Behaviour
{
    /// <summary>Whether the widget catches the pointer: hit tests see it and it blocks what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle of the widget's object.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}
