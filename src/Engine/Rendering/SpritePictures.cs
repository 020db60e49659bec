namespace Junction.Engine.Rendering;

/// <summary>Names of the pictures every host draws from shapes; a game describes its own with <see cref="SpritePicture"/>.</summary>
public static class SpritePictures
{
    /// <summary>A pointing hand made of rounded shapes, for hints.</summary>
    public const string Hand = "Hand";

    /// <summary>A chevron arrow pointing along the picture's up direction.</summary>
    public const string Arrow = "Arrow";

    /// <summary>A filled disc.</summary>
    public const string Circle = "Circle";

    /// <summary>All known pictures.</summary>
    public static IReadOnlyList<string> All { get; } = [Hand, Arrow, Circle];

    /// <summary>Whether <paramref name="name"/> is a known picture (exact spelling).</summary>
    public static bool IsKnown(string name)
    {
        foreach (var p in All)
        {
            if (p == name)
            {
                return true;
            }
        }
        return false;
    }
}
