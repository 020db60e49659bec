using System.Globalization;

namespace Base;

/// <summary>What the game needs of a save file's content before it trusts it; checked when the file is read.</summary>
/// <remarks>
/// Every file must name its own save. MainSave must also hold the values the level manager and the boot
/// read as integers: TutorialPlayed and GameFinished as a flag of 0 or 1, PlayerLevel and PreviewLevel as
/// a level index of 0 or more (an index past the last level is played as level 0, so it is not refused).
/// Other values may be missing: a file older than a newly authored value is still sound.
/// </remarks>
public static class SaveRules
{
    private static readonly Enum_MainSave[] Flags = [Enum_MainSave.TutorialPlayed, Enum_MainSave.GameFinished];

    private static readonly Enum_MainSave[] Indexes = [Enum_MainSave.PlayerLevel, Enum_MainSave.PreviewLevel];

    /// <summary>Why the content of the file of save <paramref name="saveName"/> cannot be used, or null when it is sound.</summary>
    /// <param name="saveName">The save the file belongs to.</param>
    /// <param name="content">What the file holds.</param>
    /// <param name="authored">The authored values, which stay when the file has no SaveCluster; null when unknown (a tool), and such a file then passes.</param>
    public static string? Problem(string saveName, SaveFile.Content content, IReadOnlyList<DataHolder>? authored)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.SaveName is not { } name)
        {
            return "it names no save";
        }
        if (name != saveName)
        {
            return $"it names the save '{name}', not '{saveName}'";
        }
        if (saveName != nameof(Enum_Saves.MainSave))
        {
            return null;
        }
        if ((content.SaveCluster ?? authored) is not { } cluster)
        {
            return null;
        }
        foreach (var key in Flags)
        {
            if (Integer(cluster, key, out var text) is not (0 or 1))
            {
                return $"{key} is {Shown(text)}, not 0 or 1";
            }
        }
        foreach (var key in Indexes)
        {
            if (Integer(cluster, key, out var text) is not >= 0)
            {
                return $"{key} is {Shown(text)}, not a level index of 0 or more";
            }
        }
        return null;
    }

    // The value as the game reads it (a signed 32-bit decimal integer), or null when missing or not one.
    private static int? Integer(IReadOnlyList<DataHolder> cluster, Enum_MainSave key, out string? text)
    {
        text = null;
        var name = key.ToString();
        foreach (var d in cluster)
        {
            if (d.Name == name)
            {
                text = d.Value;
                break;
            }
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    private static string Shown(string? text) => text is null ? "missing" : $"'{(text.Length > 40 ? text[..40] + "..." : text)}'";
}
