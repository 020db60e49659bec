using System.Globalization;

namespace Base;

/// <summary>Typed access to single saved values by save name and value name (both taken by their text).</summary>
/// <remarks>Goes through the game manager's registry; every operation fails before the game manager is strapped, and on a save name that no save object has.</remarks>
public static class SaveSystem
{
    /// <summary>The stored value, or null when absent or empty.</summary>
    public static object? GetDataObject(object saveName, object saveEnum)
    {
        var v = SaveOf(saveName).GetData(saveEnum);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    /// <summary>The stored text, or null when absent or empty.</summary>
    public static string? GetDataString(object saveName, object saveEnum) => (string?)GetDataObject(saveName, saveEnum);

    /// <summary>The stored text as a signed 32-bit decimal integer.</summary>
    /// <exception cref="FormatException">The value is absent, empty or not an integer.</exception>
    public static int GetDataInt(object saveName, object saveEnum)
    {
        var text = SaveOf(saveName).GetData(saveEnum) ?? "";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"saved value {SaveText.Of(saveName)}/{SaveText.Of(saveEnum)} is '{text}', not an integer");
        }
        return value;
    }

    /// <summary>The stored text as a decimal number.</summary>
    /// <exception cref="KeyNotFoundException">The value is absent.</exception>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public static float GetDataFloat(object saveName, object saveEnum)
    {
        var text = SaveOf(saveName).GetData(saveEnum)
                   ?? throw new KeyNotFoundException($"save {SaveText.Of(saveName)} holds no value {SaveText.Of(saveEnum)}");
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"saved value {SaveText.Of(saveName)}/{SaveText.Of(saveEnum)} is '{text}', not a number");
        }
        return value;
    }

    /// <summary>Stores the text of <paramref name="DataToSave"/> in memory; a value name the save lacks is ignored.</summary>
    public static void SetData(object saveName, object saveEnum, object? DataToSave) => SaveOf(saveName).SetData(saveEnum, DataToSave);

    private static SaveObject SaveOf(object saveName)
    {
        var registry = B_GM_GameManager.instance?.Save
                       ?? throw new InvalidOperationException("there is no save registry: the game manager is not strapped");
        return registry.GetSaveObject(saveName)
               ?? throw new KeyNotFoundException($"there is no save object named '{SaveText.Of(saveName)}'");
    }
}
