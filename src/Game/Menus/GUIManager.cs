namespace Base.UI;

// Placeholder until the menu toolkit lands: the facade's signatures that the start-up code calls.

/// <summary>The static facade of the five menus.</summary>
public static class GUIManager
{
    /// <summary>The game-over menu.</summary>
    public static UI_Gameover? GameOver;

    /// <summary>Shows one menu, parking the others.</summary>
    public static void ActivateOnePanel(Enum_MenuTypes menu, float time) => _ = (menu, time);

    /// <summary>A button of the main menu.</summary>
    public static UI_CButtonTMProSubframe GetButton(Enum_Menu_MainComponent enumToPull) => throw new KeyNotFoundException(enumToPull.ToString());

    /// <summary>A button of the game-over menu.</summary>
    public static UI_CButtonTMProSubframe GetButton(Enum_Menu_GameOverComponent enumToPull) => throw new KeyNotFoundException(enumToPull.ToString());
}

/// <summary>A menu button component.</summary>
public class UI_CButtonTMProSubframe : Junction.Engine.Behaviour
{
    /// <summary>Adds a click listener.</summary>
    public void AddFunction(Action function) => _ = function;
}

/// <summary>The game-over menu.</summary>
public class UI_Gameover : Junction.Engine.Behaviour
{
    /// <summary>Shows the success or the failure half.</summary>
    public void EnableOverUI(bool Success) => _ = Success;
}
