using Junction.Engine;

namespace Base;

/// <summary>On each level template: records the level's count when it is loaded and tears the level's subscriptions down when it goes.</summary>
public class B_LC_LevelPreparator : Behaviour
{
    private int levelCount;

    /// <summary>The count set on the template (a level file's field, or the level's description).</summary>
    internal int LevelCount
    {
        get => levelCount;
        set => levelCount = value;
    }

    /// <summary>Subscribes to the level events as a level object (non-constant).</summary>
    protected override void Awake()
    {
        B_CES_CentralEventSystem.OnAfterLevelLoaded.AddFunction(OnLevelInitate, false);
        B_CES_CentralEventSystem.OnLevelActivation.AddFunction(OnLevelCommand, false);
    }

    /// <summary>Raises <see cref="B_CES_CentralEventSystem.OnLevelDisable"/> as the level goes away.</summary>
    protected override void OnDisable()
    {
        var e = B_CES_CentralEventSystem.OnLevelDisable;
        if (e?.AnyAction is not null)
        {
            e.InvokeEvent();
        }
    }

    /// <summary>Answers the level-loaded event: saves the level count as the player's level.</summary>
    public void OnLevelInitate()
    {
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel, levelCount);
        Log.Info("Level Loaded");
    }

    /// <summary>Answers the level-activation event.</summary>
    public void OnLevelCommand() => Log.Info("Level Started");
}
