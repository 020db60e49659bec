/*
 * Exercises typed access to save values through the static SaveSystem, and the checks made while
 * the registry behind it is built. A game manager must exist before any access. SaveSystemEditor
 * loads its saves in its constructor through GameResources.LoadSaveObjects, so tests swap that
 * delegate first and then construct the registry. A second class runs the same registry on the
 * shipped assets instead of test data.
 */
using Base;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Persistence;

public sealed class SaveSystemTests : GameTest
{
    [Fact]
    public void BeforeTheGameManagerIsStrapped_EveryOperationFails()
    {
        // No game manager is made here, so the call has no registry to reach.
        Assert.Throws<InvalidOperationException>(() => SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
    }

    [Fact]
    public void TypedAccess_ThroughTheRegistry()
    {
        var gm = GameManagerWithSaves();
        Assert.Equal(["MainSave", "WillBeDeleted"], gm.Save!.SaveObjects.Select(s => s.SaveName));
        // Bringing up the manager is enough to create the files; no save has been asked for yet.
        Assert.True(File.Exists(Path.Combine(SavesDir, "WillBeDeleted.save")));

        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel, 4);
        Assert.Equal(4, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
        Assert.Equal("4", SaveSystem.GetDataString(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
        // The overload taking plain names reaches the same entry as the enum one, and the stored
        // integer can be read back as a float.
        SaveSystem.SetData("MainSave", "PlayerCoin", -3);
        Assert.Equal(-3f, SaveSystem.GetDataFloat(Enum_Saves.MainSave, Enum_MainSave.PlayerCoin));

        SaveSystem.SetData(Enum_Saves.WillBeDeleted, Enum_WillBeDeleted.Starttxt, "");
        Assert.Null(SaveSystem.GetDataObject(Enum_Saves.WillBeDeleted, Enum_WillBeDeleted.Starttxt));
        Assert.Throws<FormatException>(() => SaveSystem.GetDataInt(Enum_Saves.WillBeDeleted, Enum_WillBeDeleted.Starttxt));

        // Setting an unknown name is ignored and adds no entry. The readers then differ: the
        // object is null, the int reader throws FormatException and the float reader
        // KeyNotFoundException. Callers may depend on which one they get.
        SaveSystem.SetData(Enum_Saves.MainSave, "NoSuchValue", 1);
        Assert.Null(SaveSystem.GetDataObject(Enum_Saves.MainSave, "NoSuchValue"));
        Assert.Throws<FormatException>(() => SaveSystem.GetDataInt(Enum_Saves.MainSave, "NoSuchValue"));
        Assert.Throws<KeyNotFoundException>(() => SaveSystem.GetDataFloat(Enum_Saves.MainSave, "NoSuchValue"));
        // Here it is the save itself that is unknown: 0 matches no registered save.
        Assert.Throws<KeyNotFoundException>(() => SaveSystem.GetDataInt(0, Enum_MainSave.PlayerLevel));
    }

    [Fact]
    public void TwoSavesWithOneName_FailTheRegistry()
    {
        GameResources.LoadSaveObjects = _ => [Save("Settings"), Save("Settings")];
        Assert.Throws<ArgumentException>(() => new SaveSystemEditor());
    }

    /// <summary>
    /// The first row gives a value that is present but out of range, the second leaves the entry
    /// out. Both must stop the registry, each with its own message.
    /// </summary>
    [Theory]
    [InlineData("-1", "PlayerLevel is '-1', not a level index of 0 or more")]
    [InlineData(null, "the save MainSave needs a value PlayerLevel")]
    public void AuthoredDefaultsTheGameCannotPlayFrom_FailTheRegistry_NamingTheirFile(string? playerLevel, string detail)
    {
        var save = new SaveObject
        {
            SaveName = "MainSave",
            Origin = new Junction.Engine.Content.ContentOrigin("Resources/SaveAssets/MainSave.json", "$.fields"),
            SaveCluster = [new() { Name = "TutorialPlayed", Value = "0" }, new() { Name = "GameFinished", Value = "0" }, new() { Name = "PreviewLevel", Value = "0" }],
        };
        if (playerLevel is not null)
        {
            save.SaveCluster.Add(new() { Name = "PlayerLevel", Value = playerLevel });
        }
        GameResources.LoadSaveObjects = _ => [save];

        var e = Assert.Throws<Junction.Engine.Content.ContentException>(() => new SaveSystemEditor());
        Assert.Equal("Resources/SaveAssets/MainSave.json", e.File);
        Assert.Equal("$.fields.SaveCluster", e.JsonPath);
        Assert.Equal(detail, e.Detail);
    }
}

/// <summary>
/// Guards the match between the shipped assets and the enums that address them, so adding an enum
/// member without its asset entry fails here.
/// </summary>
public sealed class AuthoredSaveTests : GameTest
{
    [Fact]
    public void TheShippedSaveAssets_LoadWithTheirNamesAndDefaults()
    {
        // The reset must precede the constructor below, since that is where the saves are loaded.
        GameResources.Reset();
        var registry = new SaveSystemEditor();
        Assert.Equal(["MainSave", "WillBeDeleted"], registry.SaveObjects.Select(s => s.SaveName));
        // The comparison is ordered, and Enum.GetNames sorts by value, so the asset has to list
        // its entries in that same order.
        Assert.Equal(Enum.GetNames<Enum_MainSave>(), registry.GetSaveObject(Enum_Saves.MainSave)!.SaveCluster.Select(d => d.Name));
        Assert.All(registry.GetSaveObject(Enum_Saves.MainSave)!.SaveCluster, d => Assert.Equal("0", d.Value));
        Assert.Equal(Enum.GetNames<Enum_WillBeDeleted>(), registry.GetSaveObject(Enum_Saves.WillBeDeleted)!.SaveCluster.Select(d => d.Name));
    }
}
