namespace Base;

/// <summary>The values of the save <see cref="Enum_Saves.WillBeDeleted"/>; nothing reads or writes them.</summary>
public enum Enum_WillBeDeleted
{
    InGametxt = 0,
    Starttxt = 1,
    Endtxt = 2,
}
