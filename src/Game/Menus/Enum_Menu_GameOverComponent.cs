/// <summary>Component keys of the game-over menu.</summary>
public enum Enum_Menu_GameOverComponent
{
    Background = 0,
    EndingPanel = 1,
    SuccessImage = 2,
    BTN_Sucess = 3,
    FailImage = 4,
    BTN_Fail = 5,
    BTN_Retry = 6,
}
