using System.Numerics;
using Junction.Engine;

namespace Base.UI;

/// <summary>One screen of the interface: registers its components by key and slides on and off screen.</summary>
/// <remarks>
/// Showing and hiding is always a local-move tween of the frame's rectangle, never an activation
/// change; the shown position is the local origin. The six maps exist only after the first
/// <see cref="SetupFrame"/>, which replaces all of them.
/// </remarks>
public abstract class B_UI_MenuSubFrame : Behaviour
{
#pragma warning disable CS0649 // set from the scene by the content loader
    private bool SafeArea;
#pragma warning restore CS0649

    /// <summary>Which menu this frame is.</summary>
    public Enum_MenuTypes MenuType;

    /// <summary>The components of the frame, in registration order.</summary>
    public List<UI_TComponentsSubframe> SubComponents = [];

    private Dictionary<string, UI_CButtonTMProSubframe>? ButtonDictionary;
    private Dictionary<string, UI_CImageSubframe>? ImageDictionary;
    private Dictionary<string, UI_CPanelSubframe>? PanelDictionary;
    private B_UI_ManagerMainFrame? Parent;
    private Dictionary<string, UI_CSliderSubframe>? SliderDictionary;
    private Dictionary<string, UI_CTMProGUISubframe>? TMProDictionary;
    private Dictionary<string, UI_CToggleSubframe>? ToggleDictionary;

    private TweenHandle _slide;

    /// <summary>Whether the frame is on the screen or sliding onto it (its move ends at the origin).</summary>
    internal bool IsShown => _slide.IsActive ? _slide.EndValue == Vector3.Zero : Transform.LocalPosition == Vector3.Zero;

    /// <summary>The manager that set the frame up, if any.</summary>
    internal B_UI_ManagerMainFrame? ParentManager => Parent;

    /// <summary>Records the manager and registers the components in the six maps.</summary>
    /// <returns>A finished task; a failure of the registration (a key used twice in one kind) is carried in it, not thrown.</returns>
    public virtual Task SetupFrame(B_UI_ManagerMainFrame Mainframe)
    {
        try
        {
            Parent = Mainframe;
            SetupDictionaries();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Forgets the manager and replaces the component list with an empty one; the maps stay.</summary>
    public virtual Task FlushFrameData()
    {
        Parent = null;
        SubComponents = [];
        return Task.CompletedTask;
    }

    /// <summary>Slides the frame to the local origin, where it is shown.</summary>
    public virtual TweenHandle EnableUI(float Time, bool Snap) => MoveUI(Vector3.Zero, Time, Snap);

    /// <summary>Slides the frame away to (5000, 5000, 5000).</summary>
    public virtual TweenHandle DisableUI(float Time, bool Snap) => MoveUI(new Vector3(5000f, 5000f, 5000f), Time, Snap);

    /// <summary>Starts a local-move tween of the frame's rectangle to <paramref name="Position"/> over <paramref name="Time"/> seconds.</summary>
    /// <remarks>
    /// The default ease applies. A new move stops the frame's earlier one where it is: an older, longer
    /// slide left running would write after a shorter new one ends and bring the frame back. An earlier
    /// move of no length that has not been applied yet still lands first, so a menu parked and shown in
    /// one call jumps to its parking place and slides from there. A move of no length puts the frame there at
    /// once (no tween, an inactive handle): a press dispatched later in the same frame, at its own time, finds
    /// the card where it is shown whatever the frame rate.
    /// </remarks>
    public TweenHandle MoveUI(Vector3 Position, float Time, bool Snap)
    {
        if (_slide.IsActive)
        {
            if (_slide.Duration <= 0f)
            {
                Transform.LocalPosition = Snapped(_slide.EndValue, _slide.Snapping);
            }
            _slide.Kill();
        }
        if (Time <= 0f)
        {
            _slide = default;
            Transform.LocalPosition = Snapped(Position, Snap);
            return _slide;
        }
        _slide = Tweens.LocalMove(Transform, Position, Time).SetSnapping(Snap);
        return _slide;
    }

    private static Vector3 Snapped(Vector3 at, bool snap) => snap ? new Vector3(MathF.Round(at.X), MathF.Round(at.Y), MathF.Round(at.Z)) : at;

    /// <summary>Puts the frame's rectangle at <paramref name="Position"/> at once.</summary>
    public Task MoveUIRect(Vector3 Position)
    {
        Transform.LocalPosition = Position;
        return Task.CompletedTask;
    }

    /// <summary>The text label under the key given by the text form of <paramref name="frameEnum"/>.</summary>
    /// <exception cref="KeyNotFoundException">No label has that key (the error line is written first).</exception>
    public UI_CTMProGUISubframe GetText(object frameEnum) => Lookup(TMProDictionary, frameEnum, "text");

    /// <summary>The slider under the key.</summary>
    /// <exception cref="KeyNotFoundException">No slider has that key (the error line is written first).</exception>
    public UI_CSliderSubframe GetSlider(object frameEnum) => Lookup(SliderDictionary, frameEnum, "slider");

    /// <summary>The button under the key.</summary>
    /// <exception cref="KeyNotFoundException">No button has that key (the error line is written first).</exception>
    public UI_CButtonTMProSubframe GetButton(object frameEnum) => Lookup(ButtonDictionary, frameEnum, "button");

    /// <summary>The button under the key, or null when the menu has none (a menu of a scene that leaves an optional button out).</summary>
    public UI_CButtonTMProSubframe? FindButton(object frameEnum)
    {
        ArgumentNullException.ThrowIfNull(frameEnum);
        return ButtonDictionary is not null && ButtonDictionary.TryGetValue(frameEnum.ToString() ?? "", out var found) ? found : null;
    }

    /// <summary>The image under the key.</summary>
    /// <exception cref="KeyNotFoundException">No image has that key (the error line is written first).</exception>
    public UI_CImageSubframe GetImage(object frameEnum) => Lookup(ImageDictionary, frameEnum, "image");

    /// <summary>The panel under the key.</summary>
    /// <exception cref="KeyNotFoundException">No panel has that key (the error line is written first).</exception>
    public UI_CPanelSubframe GetPanel(object frameEnum) => Lookup(PanelDictionary, frameEnum, "panel");

    /// <summary>The toggle under the key.</summary>
    /// <exception cref="KeyNotFoundException">No toggle has that key (the error line is written first).</exception>
    public UI_CToggleSubframe GetToggle(object frameEnum) => Lookup(ToggleDictionary, frameEnum, "toggle");

    private void SetupDictionaries()
    {
        if (SafeArea)
        {
            GUIManager.AddSafeArea(this);
        }
        TMProDictionary = [];
        Register(TMProDictionary, "text");
        SliderDictionary = [];
        Register(SliderDictionary, "slider");
        ButtonDictionary = [];
        Register(ButtonDictionary, "button");
        ImageDictionary = [];
        Register(ImageDictionary, "image");
        PanelDictionary = [];
        Register(PanelDictionary, "panel");
        ToggleDictionary = [];
        Register(ToggleDictionary, "toggle");
    }

    /// <summary>Adds, in list order, the first component of kind <typeparamref name="T"/> on each listed entry's object.</summary>
    private void Register<T>(Dictionary<string, T> map, string kind) where T : UI_TComponentsSubframe
    {
        var selected = new List<T>();
        foreach (var entry in SubComponents)
        {
            if (entry is null || entry.IsDestroyed)
            {
                continue;
            }
            if (entry.SceneObject.GetComponent<T>() is { IsDestroyed: false } found)
            {
                selected.Add(found);
            }
        }
        foreach (var component in selected)
        {
            // Any text is a key, the empty one included; a missing key cannot be one, so that component
            // alone is left out and the rest of the frame still registers.
            var key = component.EnumName;
            if (key is null)
            {
                Log.Error($"menu '{SceneObject.Name}': the {kind} component on '{component.SceneObject.Name}' has no EnumName and is left out");
                continue;
            }
            if (!map.TryAdd(key, component))
            {
                throw new ArgumentException($"menu '{SceneObject.Name}': two {kind} components have the key '{key}' (on '{map[key].SceneObject.Name}' and '{component.SceneObject.Name}')");
            }
        }
    }

    private T Lookup<T>(Dictionary<string, T>? map, object frameEnum, string kind) where T : UI_TComponentsSubframe
    {
        ArgumentNullException.ThrowIfNull(frameEnum);
        var key = frameEnum.ToString() ?? "";
        if (map is not null && map.TryGetValue(key, out var found))
        {
            return found;
        }
        Log.Error("The " + key + " Component Cound't be found");
        if (map is null)
        {
            throw new InvalidOperationException($"menu '{SceneObject.Name}' has no {kind} map: its set-up has not run or stopped before the {kind} components");
        }
        throw new KeyNotFoundException($"menu '{SceneObject.Name}' has no {kind} component with the key '{key}'");
    }
}
