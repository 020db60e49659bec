namespace Base;

/// <summary>The save objects, by name.</summary>
public enum Enum_Saves
{
    MainSave = 0,
    WillBeDeleted = 1,
}
