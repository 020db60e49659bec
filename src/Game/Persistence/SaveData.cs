using Junction.Engine.Storage;

namespace Base;

/// <summary>Four progress values kept in the platform's preference store, keyed by the names of <see cref="B_SE_DataTypes"/>.</summary>
/// <remarks>Nothing in the game uses it; progress lives in the save MainSave. Absent keys read as 0.</remarks>
public class SaveData
{
    /// <summary>Key GameFinished.</summary>
    public int GameFinished
    {
        get => Get(B_SE_DataTypes.GameFinished);
        set => Set(B_SE_DataTypes.GameFinished, value);
    }

    /// <summary>Key PlayerLevel.</summary>
    public int PlayerLevel
    {
        get => Get(B_SE_DataTypes.PlayerLevel);
        set => Set(B_SE_DataTypes.PlayerLevel, value);
    }

    /// <summary>Key TutorialPlayed.</summary>
    public int TutorialPlayed
    {
        get => Get(B_SE_DataTypes.TutorialPlayed);
        set => Set(B_SE_DataTypes.TutorialPlayed, value);
    }

    /// <summary>Key PreviewLevel.</summary>
    public int PreviewLevel
    {
        get => Get(B_SE_DataTypes.PreviewLevel);
        set => Set(B_SE_DataTypes.PreviewLevel, value);
    }

    /// <summary>Stores 0 under each of the four keys that has no entry yet, in enumeration order.</summary>
    public void PrepareSaveSystem()
    {
        foreach (var key in Enum.GetValues<B_SE_DataTypes>())
        {
            CheckExist(key.ToString());
        }
    }

    /// <summary>Stores 0 under <paramref name="name"/> when it has no entry.</summary>
    public void CheckExist(string name)
    {
        var store = PreferenceStore.Current;
        if (!store.HasKey(name))
        {
            store.SetInt(name, 0);
        }
    }

    private static int Get(B_SE_DataTypes key) => PreferenceStore.Current.GetInt(key.ToString(), 0);

    private static void Set(B_SE_DataTypes key, int value) => PreferenceStore.Current.SetInt(key.ToString(), value);
}
