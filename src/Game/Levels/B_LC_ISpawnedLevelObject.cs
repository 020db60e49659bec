namespace Base;

/// <summary>A contract offered to objects that live in a level; nothing calls it.</summary>
public interface B_LC_ISpawnedLevelObject
{
    void OnLevelAwake();

    void OnLevelOnEnable();

    void OnLevelStart();

    void OnLevelInitate();

    void OnLevelCommand();
}
