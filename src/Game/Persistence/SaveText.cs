using System.Globalization;

namespace Base;

/// <summary>The text form of saved names and values.</summary>
/// <remarks>Integers as decimal digits, flags as True or False, enumeration values as their names; numbers in the invariant culture so a file reads the same on every machine.</remarks>
public static class SaveText
{
    /// <summary>The text of <paramref name="value"/>; empty for null.</summary>
    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
