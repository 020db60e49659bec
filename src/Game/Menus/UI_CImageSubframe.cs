using Junction.Engine.Widgets;

namespace Base.UI;

/// <summary>A menu image.</summary>
public class UI_CImageSubframe : UI_TComponentsSubframe
{
    /// <summary>The image; comes with the scene, else (at creation or first use) the first image on this object.</summary>
    public Image? ThisImage;

    protected override void Awake() => ThisImage ??= GetComponent<Image>();

    /// <summary>Sets the alpha of the image's colour, keeping red, green and blue.</summary>
    /// <exception cref="InvalidOperationException">The component has no image.</exception>
    public void ChangeAlpha(float f)
    {
        var image = ThisImage ??= GetComponent<Image>() ?? throw new InvalidOperationException($"menu image '{EnumName}' on '{SceneObject.Name}' has no image widget");
        image.Color = image.Color with { A = f };
    }

    public override Task SetupComponentSubframe(B_UI_MenuSubFrame Manager)
    {
        ThisImage = GetComponent<Image>();
        return base.SetupComponentSubframe(Manager);
    }

    public override Task FlushData() => base.FlushData();
}
