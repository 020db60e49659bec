using System.Globalization;

namespace Base;

/// <summary>What the game needs of a save file's content before it trusts it; checked when the file is read.</summary>
/// <remarks>
/// Every file must name its own save. MainSave must also hold the values the level manager and the boot
/// read as integers: TutorialPlayed and GameFinished as a flag of 0 or 1, PlayerLevel and PreviewLevel as
/// a level index of 0 or more (an index past the last level is played as level 0, so it is not refused).
/// A progress value that is missing is not refused (the others are kept and it takes its authored default);
/// other values may be missing too: a file older than a newly authored value is still sound.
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
        var present = 0;
        foreach (var key in Flags)
        {
            var value = Integer(cluster, key, out var text);
            present += text is null ? 0 : 1;
            if (text is not null && value is not (0 or 1))
            {
                return $"{key} is {Shown(text)}, not 0 or 1";
            }
        }
        foreach (var key in Indexes)
        {
            var value = Integer(cluster, key, out var text);
            present += text is null ? 0 : 1;
            if (text is not null && value is not >= 0)
            {
                return $"{key} is {Shown(text)}, not a level index of 0 or more";
            }
        }
        // A file that lacks some progress values keeps the others (the missing ones take their authored
        // defaults, see FillMissing); one with none of them holds no progress at all.
        return present == 0 ? $"it holds none of the progress values {string.Join(", ", Progress)}" : null;
    }

    /// <summary>The progress values of MainSave, every one of which the game reads as an integer.</summary>
    public static IReadOnlyList<Enum_MainSave> Progress { get; } = [.. Flags, .. Indexes];

    /// <summary>Adds to <paramref name="cluster"/> (read from the file of save <paramref name="saveName"/>) each progress value it lacks, with its authored default.</summary>
    /// <returns>The names added; empty when nothing was missing or the save is not MainSave.</returns>
    public static List<string> FillMissing(string saveName, List<DataHolder> cluster, IReadOnlyList<DataHolder> authored)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        ArgumentNullException.ThrowIfNull(authored);
        var added = new List<string>();
        if (saveName != nameof(Enum_Saves.MainSave))
        {
            return added;
        }
        foreach (var key in Progress)
        {
            var name = key.ToString();
            if (Find(cluster, name) is null && Find(authored, name) is { } d)
            {
                cluster.Add(new DataHolder { Name = name, Value = d.Value });
                added.Add(name);
            }
        }
        return added;
    }

    /// <summary>Why the authored save object <paramref name="save"/> (its defaults) cannot be used, or null: every progress value of MainSave must be there and sound.</summary>
    public static string? AuthoredProblem(SaveObject save)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (!SaveFile.IsPlainFileName(save.SaveName))
        {
            return $"'{save.SaveName}' cannot name a save file: it must be a plain file name";
        }
        if (save.SaveName != nameof(Enum_Saves.MainSave))
        {
            return null;
        }
        foreach (var key in Progress)
        {
            if (Find(save.SaveCluster, key.ToString()) is null)
            {
                return $"the save MainSave needs a value {key}";
            }
        }
        return Problem(save.SaveName, new SaveFile.Content(save.SaveName, null, null, save.SaveCluster, null), null);
    }

    private static DataHolder? Find(IReadOnlyList<DataHolder> cluster, string name)
    {
        foreach (var d in cluster)
        {
            if (d?.Name == name)
            {
                return d;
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
