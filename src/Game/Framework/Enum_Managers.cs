namespace Base;

/// <summary>The framework's managers, in the order the boot loader straps them.</summary>
public enum Enum_Managers
{
    B_UI_ManagerMainFrame = 0,
    B_GM_GameManager = 1,
    B_CF_Main_CameraFunctions = 2,
    B_CR_CoroutineRunner = 3,
    B_LC_LevelManager = 4,
}
