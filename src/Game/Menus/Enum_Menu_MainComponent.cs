/// <summary>Component keys of the main menu.</summary>
public enum Enum_Menu_MainComponent
{
    ButtonPanel = 0,
    BTN_Start = 1,
}
