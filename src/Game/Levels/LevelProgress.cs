using Junction.Engine;

namespace Base;

/// <summary>The levels in play order as one line (tutorials, then main levels) and how far along it the saved progress has come.</summary>
/// <remarks>
/// A level's place on the line is its ordinal: tutorial i is i, main level j is the tutorial count plus j.
/// The saved progress (MainSave's TutorialPlayed, PlayerLevel and GameFinished) names the furthest level
/// reached: every level up to it may be played again from the level select.
/// </remarks>
public static class LevelProgress
{
    /// <summary>The ordinal of the furthest level reached; every level once the main levels are used up.</summary>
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

    /// <summary>The place of <paramref name="level"/> on the line; -1 when it is in neither list.</summary>
    public static int OrdinalOf(B_LC_LevelManager levels, Template level)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var tutorial = levels.TutorialLevels.IndexOf(level);
        if (tutorial >= 0)
        {
            return tutorial;
        }
        var main = levels.MainLevels.IndexOf(level);
        return main >= 0 ? levels.TutorialLevels.Count + main : -1;
    }

    /// <summary>The level at <paramref name="ordinal"/>, or null past either end.</summary>
    public static Template? At(B_LC_LevelManager levels, int ordinal)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (ordinal < 0)
        {
            return null;
        }
        if (ordinal < levels.TutorialLevels.Count)
        {
            return levels.TutorialLevels[ordinal];
        }
        var main = ordinal - levels.TutorialLevels.Count;
        return main < levels.MainLevels.Count ? levels.MainLevels[main] : null;
    }
}
