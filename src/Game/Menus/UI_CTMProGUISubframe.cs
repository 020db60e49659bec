using System.Globalization;
using Junction.Engine.Widgets;

namespace Base.UI;

/// <summary>A menu text label.</summary>
public class UI_CTMProGUISubframe : UI_TComponentsSubframe
{
    /// <summary>The rich-text label; comes with the scene, else (at creation or first use) the first one on this object.</summary>
    public RichTextLabel? TextComponent;

    protected override void Awake() => TextComponent ??= GetComponent<RichTextLabel>();

    /// <summary>Shows the text form of <paramref name="newText"/>; <paramref name="stringParameter"/> has no effect.</summary>
    /// <remarks>Numbers are written in the invariant culture, so 1.5 reads "1.5" on every machine.</remarks>
    /// <exception cref="InvalidOperationException">The component has no label.</exception>
    public void ChangeText(object? newText, string stringParameter = "")
    {
        _ = stringParameter;
        var label = TextComponent ??= GetComponent<RichTextLabel>() ?? throw new InvalidOperationException($"menu text '{EnumName}' on '{SceneObject.Name}' has no label widget");
        label.Text = Convert.ToString(newText, CultureInfo.InvariantCulture) ?? "";
    }

    public override Task SetupComponentSubframe(B_UI_MenuSubFrame Manager)
    {
        TextComponent = GetComponent<RichTextLabel>();
        return base.SetupComponentSubframe(Manager);
    }
}
