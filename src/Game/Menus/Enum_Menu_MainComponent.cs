using Junction.Game.Menus;

/// <summary>Component keys of the main menu.</summary>
public enum Enum_Menu_MainComponent
{
    ButtonPanel = 0,
    BTN_Start = 1,
    BTN_Levels = 2,
    BTN_Settings = 3,
    LevelSelect = 4,
    Settings = 5,
    BTN_Endless = 6,
    BTN_Daily = 7,
}
