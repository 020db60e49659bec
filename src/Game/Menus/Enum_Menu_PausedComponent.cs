/// <summary>Component keys of the pause menu.</summary>
public enum Enum_Menu_PausedComponent
{
    Oru = 0,
}
