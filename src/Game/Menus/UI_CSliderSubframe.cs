using Junction.Engine.Widgets;

namespace Base.UI;

/// <summary>A menu slider.</summary>
public class UI_CSliderSubframe : UI_TComponentsSubframe
{
    /// <summary>The slider; comes with the scene, else (at creation or first use) the first slider on this object.</summary>
    public Slider? HandleSlider;

    protected override void Awake() => HandleSlider ??= GetComponent<Slider>();

    /// <summary>Adds a listener of the slider's value changes.</summary>
    /// <exception cref="InvalidOperationException">The component has no slider.</exception>
    public void AddFunctionToSlider(Action<float> func) => Widget().AddListener(func);

    /// <summary>Sets the slider's value through its ordinary setter (listeners run on a change).</summary>
    /// <exception cref="InvalidOperationException">The component has no slider.</exception>
    public void ChangeSliderValue(float f) => Widget().Value = f;

    public override Task SetupComponentSubframe(B_UI_MenuSubFrame Manager)
    {
        HandleSlider = GetComponent<Slider>();
        return base.SetupComponentSubframe(Manager);
    }

    public override Task FlushData() => base.FlushData();

    private Slider Widget() => HandleSlider ??= GetComponent<Slider>() ?? throw new InvalidOperationException($"menu slider '{EnumName}' on '{SceneObject.Name}' has no slider widget");
}
