namespace Base;

/// <summary>The values of the save <see cref="Enum_Saves.MainSave"/>, all integers kept as decimal text.</summary>
public enum Enum_MainSave
{
    TutorialPlayed = 0,
    GameFinished = 1,
    PlayerLevel = 2,
    PreviewLevel = 3,
    PlayerCoin = 4,
}
