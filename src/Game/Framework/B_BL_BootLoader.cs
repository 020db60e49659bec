using Base.UI;
using Junction.Engine;
using Junction.Engine.Platform;

namespace Base;

/// <summary>The entry point: runs the boot sequence when its object is created and flushes the managers when it is disabled.</summary>
/// <remarks>
/// Runs before every other component of the game (execution order -100). Every step completes at once,
/// so the whole sequence runs inside <see cref="Awake"/>. A failing step stops the sequence and stops the
/// game through <see cref="GameRuntime.Fail"/>: the host ends the run with one line and a non-zero exit,
/// instead of leaving a half-built game on screen.
/// </remarks>
[ExecutionOrder(-100)]
public class B_BL_BootLoader : Behaviour
{
    /// <summary>Whether the game offers tutorial levels; when false the tutorial counts as played at every start.</summary>
    public bool HasTutorial;

    /// <summary>The managers to strap, in strapping order (the order of <see cref="Enum_Managers"/>).</summary>
    public List<B_M_ManagerBase> Managers = [];

    /// <summary>The particle-effect pooler, started after the managers.</summary>
    public B_VFM_EffectsManager? VfmEffectsManager;

    /// <summary>The in-game editor component on this object, found by the boot sequence.</summary>
    public EditorInGame? IngameEditor;

    /// <summary>Whether the in-game editor stays switched on after boot.</summary>
    public bool RuntimeEditor;

    /// <inheritdoc />
    protected override void Awake()
    {
        PublisherSdk.Initialize();
        InitiateBootLoading();
    }

    /// <summary>Flushes every manager, in list order, without waiting.</summary>
    protected override void OnDisable()
    {
        foreach (var manager in Managers)
        {
            _ = manager.ManagerDataFlush();
        }
    }

    private async void InitiateBootLoading()
    {
        try
        {
            await Steps();
        }
        catch (Exception e)
        {
            Runtime.Fail(e);
        }
    }

    private async Task Steps()
    {
        Log.Enabled = false;
        await B_CES_CentralEventSystem.CentralEventSystemStrapping();
        foreach (var manager in Managers)
        {
            await manager.ManagerStrapping();
        }
        if (!HasTutorial)
        {
            SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        }
        var effects = VfmEffectsManager ?? throw new InvalidOperationException("the boot loader has no effects manager (VfmEffectsManager)");
        await effects.VFXManagerStrapping();
        await EffectsManager.EffectsManagerStrapping();
        var gameManager = B_GM_GameManager.instance ?? throw new InvalidOperationException("no game manager was strapped");
        gameManager.CurrentGameState = GameStates.Start;
        var levelManager = B_LC_LevelManager.instance ?? throw new InvalidOperationException("no level manager was strapped");
        levelManager.LoadInLevel(SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
        (gameManager.Save ?? throw new InvalidOperationException("the game manager has no save registry")).SaveAllData();
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0.2f);
        IngameEditor = GetComponent<EditorInGame>() ?? throw new InvalidOperationException("the boot loader's object has no EditorInGame component");
        IngameEditor.Enabled = RuntimeEditor;
    }
}
