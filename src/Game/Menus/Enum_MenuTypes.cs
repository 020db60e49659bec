/// <summary>Which menu a frame is.</summary>
public enum Enum_MenuTypes
{
    Menu_Main = 0,
    Menu_PlayerOverlay = 1,
    Menu_Paused = 2,
    Menu_GameOver = 3,
    Menu_Loading = 4,
}
