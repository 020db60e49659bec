/*
 * Builds a small scene with the boot loader in it and checks what stands after the boot, after
 * disabling the loader, and after a boot with the managers in a wrong order. Boot creates the
 * managers, supplies templates for the levels, fills in the loader's fields and then places its
 * root, which sets the boot going. Two recording managers write their names to a shared list when
 * flushed, which makes the flush order visible. The runtime, log and hub come from the GameTest
 * base class.
 */
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Game.Tests.Menus;

namespace Junction.Game.Tests.Framework;

public sealed class BootLoaderTests : GameTest
{
    private readonly List<string> _flushes = [];

    /// <summary>Records its flush; stands in for a manager that does nothing else.</summary>
    private sealed class RecordingManager : B_M_ManagerBase
    {
        /// <summary>
        /// Stays null until Boot assigns the shared list, so a flush before that records nothing
        /// instead of failing.
        /// </summary>
        public List<string>? Flushes;

        public override Task ManagerDataFlush()
        {
            Flushes?.Add(Name);
            return base.ManagerDataFlush();
        }
    }

    /// <summary>
    /// With gameManagerFirst the game manager precedes the menus and the First recorder is left out
    /// of the list. Otherwise the menus come before the game manager, the order with which the boot
    /// succeeds.
    /// </summary>
    private B_BL_BootLoader Boot(bool hasTutorial, bool runtimeEditor, bool gameManagerFirst = false)
    {
        _ = new SceneObject("LevelHolder");
        var menus = MenuScene.Build();
        var gm = new SceneObject("GameManager").AddComponent<B_GM_GameManager>();
        var runner = new SceneObject("Runner").AddComponent<B_CR_CoroutineRunner>();
        var lm = new SceneObject("LevelManager").AddComponent<B_LC_LevelManager>();
        var first = new SceneObject("First").AddComponent<RecordingManager>();
        first.Flushes = _flushes;
        var extra = new SceneObject("Extra").AddComponent<RecordingManager>();
        extra.Flushes = _flushes;
        // The path decides the set: the main level path yields M0 and M1, and any other path
        // yields the single tutorial T0.
        GameResources.LoadTemplates = path => path == B_Database_String.Path_Res_MainLevels
            ? [Level("M0"), Level("M1")]
            : [Level("T0")];
        // The root is kept detached while its components and fields are set, because placing it
        // starts the boot, which needs the complete manager list.
        var root = SceneObject.CreateDetached("Boot");
        var boot = root.AddComponent<B_BL_BootLoader>();
        root.AddComponent<EditorInGame>();
        boot.HasTutorial = hasTutorial;
        boot.RuntimeEditor = runtimeEditor;
        boot.VfmEffectsManager = new SceneObject("Effects").AddComponent<B_VFM_EffectsManager>();
        boot.Managers = gameManagerFirst ? [gm, menus, runner, lm, extra] : [first, menus, gm, runner, lm, extra];
        Runtime.Place(root);
        return boot;
    }

    private static Template Level(string name) => new(name, name, () =>
    {
        var root = SceneObject.CreateDetached(name);
        root.AddComponent<B_LC_LevelPreparator>();
        return root;
    });

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Boot_StrapsInOrder_LoadsTheSavedLevel_WritesSavesAndShowsTheMainMenu(bool hasTutorial, bool runtimeEditor)
    {
        var boot = Boot(hasTutorial, runtimeEditor);

        Assert.Empty(Errors);
        Assert.False(Runtime.Log.Enabled);
        Assert.True(Junction.Engine.Platform.PublisherSdk.Initialized);
        Assert.NotNull(B_GM_GameManager.instance);
        Assert.NotNull(B_CR_CoroutineRunner.instance);
        Assert.Equal(GameStates.Start, B_GM_GameManager.instance!.CurrentGameState);
        // With a tutorial the saved flag is 0 and T0 loads; without one the flag reads 1 after the
        // boot and M0, the first main level, loads.
        Assert.Equal(hasTutorial ? "T0" : "M0", B_LC_LevelManager.instance!.CurrentLevel!.Name);
        Assert.Equal(hasTutorial ? 0 : 1, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed));
        Assert.True(File.Exists(Path.Combine(SavesDir, "MainSave.save")));
        Assert.Equal(runtimeEditor, boot.IngameEditor!.Enabled);

        // Clicking Start proves that the menu button was bound during the boot, since the state
        // moves from Start to playing.
        GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).Button!.Click();
        Assert.True(B_GM_GameManager.instance.IsGamePlaying());
    }

    [Fact]
    public void Disable_FlushesEveryManagerOnceInListOrder()
    {
        var boot = Boot(true, false);
        boot.Enabled = false;
        // First sits at index 0 and Extra at index 5 of the manager list, so a reversed flush
        // would give Extra before First. One entry for each also rules out a second flush.
        Assert.Equal(["First", "Extra"], _flushes); // the list's order, not reversed
        Assert.Null(B_GM_GameManager.instance);
        Assert.Null(B_CR_CoroutineRunner.instance);
        Assert.NotNull(B_LC_LevelManager.instance);
    }

    [Fact]
    public void GameManagerBeforeTheMenus_StopsTheBootAndTheGame()
    {
        // The boot goes through Runtime.Invoke, and its failure is then read from Runtime.Failure
        // rather than caught in the test.
        Runtime.Invoke(() => Boot(true, false, gameManagerFirst: true));
        Frame();
        Assert.NotNull(Runtime.Failure);
        Assert.True(Runtime.QuitRequested);
        Assert.Null(B_LC_LevelManager.instance);
    }
}
