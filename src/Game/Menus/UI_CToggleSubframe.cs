using Junction.Engine.Widgets;

namespace Base.UI;

/// <summary>A menu toggle; its label is the rich-text label on the toggle's second child.</summary>
public class UI_CToggleSubframe : UI_TComponentsSubframe
{
    /// <summary>The toggle; comes with the scene, else (at creation or first use) the first toggle on this object.</summary>
    public Toggle? ToggleComponent;

    protected override void Awake() => ToggleComponent ??= GetComponent<Toggle>();

    /// <summary>Adds a listener of the toggle's state changes.</summary>
    /// <exception cref="InvalidOperationException">The component has no toggle.</exception>
    public void AddFunction(Action<bool> function) => Widget().AddListener(function);

    /// <summary>Sets the text of the label on the toggle's second child (child index 1).</summary>
    /// <exception cref="InvalidOperationException">The component has no toggle, the toggle fewer than two children, or the second child no label.</exception>
    public void ChangeText(string text)
    {
        var t = Widget().Transform;
        if (t.ChildCount < 2)
        {
            throw new InvalidOperationException($"menu toggle '{EnumName}' on '{SceneObject.Name}' has {t.ChildCount} children; its label belongs on the second");
        }
        var second = t.GetChild(1);
        var label = second.SceneObject.GetComponent<RichTextLabel>()
            ?? throw new InvalidOperationException($"the second child '{second.SceneObject.Name}' of menu toggle '{EnumName}' has no label");
        label.Text = text;
    }

    public override Task SetupComponentSubframe(B_UI_MenuSubFrame Manager)
    {
        ToggleComponent = GetComponent<Toggle>();
        return base.SetupComponentSubframe(Manager);
    }

    private Toggle Widget() => ToggleComponent ??= GetComponent<Toggle>() ?? throw new InvalidOperationException($"menu toggle '{EnumName}' on '{SceneObject.Name}' has no toggle widget");
}
