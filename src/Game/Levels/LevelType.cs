namespace Base;

/// <summary>The two kinds of level.</summary>
public enum LevelType
{
    Tutorial = 0,
    Main = 1,
}
