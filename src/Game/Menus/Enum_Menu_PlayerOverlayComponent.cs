/// <summary>Component keys of the overlay shown while playing.</summary>
public enum Enum_Menu_PlayerOverlayComponent
{
    GameStateShowcase = 0,
}
