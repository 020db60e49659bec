/// <summary>Component keys of the loading menu.</summary>
public enum Enum_Menu_LoadingComponent
{
    LoadingPanel = 0,
    LoadingBackground = 1,
    LoadingLogo = 2,
}
