namespace Base;

/// <summary>One saved value: a name unique within its save object and its text.</summary>
public class DataHolder
{
    /// <summary>The value's name.</summary>
    public string Name = "";

    /// <summary>The value, always text (an integer as its decimal digits).</summary>
    public string Value = "";
}
