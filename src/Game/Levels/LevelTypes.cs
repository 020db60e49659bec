namespace Base;

/// <summary>The two kinds of level.</summary>
public enum LevelType
{
    Tutorial = 0,
    Main = 1,
}

/// <summary>A contract offered to objects that live in a level; nothing calls it.</summary>
public interface B_LC_ISpawnedLevelObject
{
    void OnLevelAwake();

    void OnLevelOnEnable();

    void OnLevelStart();

    void OnLevelInitate();

    void OnLevelCommand();
}
