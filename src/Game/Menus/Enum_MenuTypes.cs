/// <summary>Which menu a frame is.</summary>
public enum Enum_MenuTypes
{
    Menu_Main = 0,
    Menu_PlayerOverlay = 1,
    Menu_Paused = 2,
    Menu_GameOver = 3,
    Menu_Loading = 4,
}

/// <summary>Component keys of the main menu.</summary>
public enum Enum_Menu_MainComponent
{
    ButtonPanel = 0,
    BTN_Start = 1,
}

/// <summary>Component keys of the overlay shown while playing.</summary>
public enum Enum_Menu_PlayerOverlayComponent
{
    GameStateShowcase = 0,
}

/// <summary>Component keys of the pause menu.</summary>
public enum Enum_Menu_PausedComponent
{
    Oru = 0,
}

/// <summary>Component keys of the game-over menu.</summary>
public enum Enum_Menu_GameOverComponent
{
    Background = 0,
    EndingPanel = 1,
    SuccessImage = 2,
    BTN_Sucess = 3,
    FailImage = 4,
    BTN_Fail = 5,
}

/// <summary>Component keys of the loading menu.</summary>
public enum Enum_Menu_LoadingComponent
{
    LoadingPanel = 0,
    LoadingBackground = 1,
    LoadingLogo = 2,
}
