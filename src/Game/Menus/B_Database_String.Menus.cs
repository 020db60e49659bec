/*
 * Gives menu panels, backgrounds, buttons and a debug text object fixed text names as compile-time
 * constants, so an assembly that uses one carries its own copy and must be rebuilt when the value
 * changes.
 */
namespace Base;

public static partial class B_Database_String
{
    public const string Text_Object_Debug = "DebugTextObject";
    public const string Panel_Loading = "panel_loading";
    public const string Panel_Start = "panel_start";
    public const string Panel_Settings = "panel_settings";
    public const string Panel_Ending = "panel_ending";
    public const string Panel_Ingame = "panel_ingame";
    public const string BG_Ending_Fail = "bg_ending_fail";
    public const string BG_Ending_Success = "bg_ending_success";
    /// <summary>
    /// GUIManager's enum getters look buttons up by member name, such as BTN_Start, with case
    /// counting, so they never ask for this text.
    /// </summary>
    public const string BTN_M_Start = "btn_m_start";
    public const string BTN_M_Settings = "btn_m_settings";
    public const string BTN_IG_Restart = "btn_ig_restart";
    public const string BTN_IG_Menu = "btn_ig_menu";
    public const string BTN_IG_Pause = "btn_ig_pause";
    public const string BTN_IG_WatchAdd = "btn_ig_watchadd";
    public const string BTN_IG_ClaimReward = "btn_ig_claimreward";
    public const string BTN_IG_End = "btn_ig_end";
}
