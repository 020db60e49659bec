namespace Base;

/// <summary>The keys of the preference-backed values.</summary>
public enum B_SE_DataTypes
{
    GameFinished = 0,
    PlayerLevel = 1,
    TutorialPlayed = 2,
    PreviewLevel = 3,
}
