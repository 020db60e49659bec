using Base;
using Base.UI;
using Quolvin.Tools.General.Debugging;

namespace Junction.Session;

/// <summary>Clears every static of the game, so a new runtime can boot in the same process.</summary>
/// <remarks>The game keeps its managers, signals and menus in statics (one boot per process in play); tests and tools boot many times.</remarks>
public static class GameStatics
{
    /// <summary>Empties every manager instance, the menu facade, the hub, the signals and the loaders.</summary>
    public static void Reset()
    {
        B_GM_GameManager.instance = null;
        B_CR_CoroutineRunner.instance = null;
        B_CF_Main_CameraFunctions.instance = null;
        B_LC_LevelManager.instance = null;
        B_LC_LevelManager.ObjectSpawnParent = null;
        B_UI_ManagerMainFrame.instance = null;
        B_VFM_EffectsManager.instance = null;
        DC_DebugController.instance = null;
        GUIManager.FlushData();
        GameResources.Reset();
        B_CES_CentralEventSystem.Clear();
        global::GameManager.instance = null;
        ComboSystem.instance = null;
        ScoreSystem.instance = null;
        Sign.MoveSign = null;
        Sign.StartCar = null;
        Sign.ChangeColor = null;
        Hand.CloseOpenHand = null;
        Arrow.ArrowTurn = null;
        CameraEffect.NewCameraChanger = null;
    }
}
