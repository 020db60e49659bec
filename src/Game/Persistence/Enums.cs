namespace Base;

/// <summary>The save objects, by name.</summary>
public enum Enum_Saves
{
    MainSave = 0,
    WillBeDeleted = 1,
}

/// <summary>The values of the save <see cref="Enum_Saves.MainSave"/>, all integers kept as decimal text.</summary>
public enum Enum_MainSave
{
    TutorialPlayed = 0,
    GameFinished = 1,
    PlayerLevel = 2,
    PreviewLevel = 3,
    PlayerCoin = 4,
}

/// <summary>The values of the save <see cref="Enum_Saves.WillBeDeleted"/>; nothing reads or writes them.</summary>
public enum Enum_WillBeDeleted
{
    InGametxt = 0,
    Starttxt = 1,
    Endtxt = 2,
}

/// <summary>The keys of the preference-backed values.</summary>
public enum B_SE_DataTypes
{
    GameFinished = 0,
    PlayerLevel = 1,
    TutorialPlayed = 2,
    PreviewLevel = 3,
}
