using Junction.Engine.Widgets;

namespace Base.UI;

/// <summary>A menu button.</summary>
public class UI_CButtonTMProSubframe : UI_TComponentsSubframe
{
    /// <summary>The push button; comes with the scene, else (at creation or first use) the first button on this object.</summary>
    public Button? Button;

    protected override void Awake() => Button ??= GetComponent<Button>();

    /// <summary>Adds a click listener; each call adds one more, none is ever removed.</summary>
    /// <exception cref="InvalidOperationException">The component has no button.</exception>
    public void AddFunction(Action function) => Widget().AddListener(function);

    public override Task SetupComponentSubframe(B_UI_MenuSubFrame Manager)
    {
        Button = GetComponent<Button>();
        return base.SetupComponentSubframe(Manager);
    }

    public override Task FlushData() => base.FlushData();

    private Button Widget() => Button ??= GetComponent<Button>() ?? throw new InvalidOperationException($"menu button '{EnumName}' on '{SceneObject.Name}' has no button widget");
}
