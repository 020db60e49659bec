namespace Base;

/// <summary>How far along the levels in play order (tutorials, then main levels) the saved progress has come.</summary>
/// <remarks>
/// A level's place in play order: tutorial i is i, main level j is the tutorial count plus j. The saved
/// progress (MainSave's TutorialPlayed, PlayerLevel and GameFinished) names the furthest level reached:
/// every level up to it may be played again from the level select.
/// </remarks>
public static class LevelProgress
{
    /// <summary>The place in play order of the furthest level reached; the last level once the main levels are used up.</summary>
    public static int Reached(B_LC_LevelManager levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var total = levels.TutorialLevels.Count + levels.MainLevels.Count;
        if (SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.GameFinished) == 1)
        {
            return total - 1;
        }
        var place = Math.Max(0, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
        return SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed) == 1
            ? Math.Min(total - 1, levels.TutorialLevels.Count + Math.Min(place, Math.Max(0, levels.MainLevels.Count - 1)))
            : Math.Min(place, Math.Max(0, levels.TutorialLevels.Count - 1));
    }
}
