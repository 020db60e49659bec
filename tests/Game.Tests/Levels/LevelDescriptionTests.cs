/*
 * Tests level descriptions at two depths. The bad texts and the level counts go straight to
 * LevelDescriptionReader.Read, which needs no content folder. The tests of load order and name
 * clashes build a content folder under _root, start a GameRuntime over it and ask GameResources
 * for the main level templates. Dispose removes that folder again.
 */
using Base;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Game.Levels;

namespace Junction.Game.Tests.Levels;

/// <summary>Level descriptions: bad ones fail naming the file and the JSON path; good ones load as templates beside hand-made level files.</summary>
public sealed class LevelDescriptionTests : IDisposable
{
    /// <summary>
    /// Three lanes, the fewest the reader accepts, as a fragment to drop into a level object. A row
    /// that uses it can therefore fail only for the fault written beside it.
    /// </summary>
    private const string Lanes = """
        "lanes": [ { "color": "red", "axis": "z", "dir": 1, "offset": 0 }, { "color": "blue", "axis": "x", "dir": 1, "offset": 0 },
                   { "color": "green", "axis": "z", "dir": -1, "offset": 3 } ]
        """;

    /// <summary>
    /// Only the path is made here. The folder appears when a test calls Runtime, so Dispose has to
    /// check that it exists.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "junction-described-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            // The recursive delete removes the Templates link itself and does not follow it into
            // the real content folder.
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds a text, the start of the JSON path expected and a piece of the error's
    /// detail. Several rows have a single lane with a bad value and still expect the error at that
    /// value, so a lane's own faults must be reported ahead of the "at least three lanes" rule. In
    /// the target row, offset 4 with dir 1 needs a target beyond 4, so 3 is refused.
    /// </summary>
    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        { $$"""{ "main": [ { "levelCount": 1, {{Lanes}} } ] }""", "$.main[0]", "missing \"name\"" },
        { $$"""{ "main": [ { "name": "A", "levelCount": 1, "rate": 5, {{Lanes}} } ] }""", "$.main[0].rate", "unknown key 'rate'" },
        { """{ "main": [ { "name": "A", "levelCount": 1, "lanes": [ { "color": "purple", "axis": "z", "dir": 1, "offset": 0 } ] } ] }""", "$.main[0].lanes[0].color", "unknown colour 'purple'" },
        { """{ "main": [ { "name": "A", "levelCount": 1, "lanes": [ { "color": "red", "axis": "y", "dir": 1, "offset": 0 } ] } ] }""", "$.main[0].lanes[0].axis", "axis is \"x\" or \"z\"" },
        { """{ "main": [ { "name": "A", "levelCount": 1, "lanes": [ { "color": "red", "axis": "z", "dir": 1, "offset": 4, "target": 3 } ] } ] }""", "$.main[0].lanes[0].target", "farther along the axis" },
        { """{ "main": [ { "name": "A", "levelCount": 1, "lanes": [ { "color": "red", "axis": "z", "dir": 1, "offset": 0 } ] } ] }""", "$.main[0].lanes", "at least three lanes" },
        { $$"""{ "tutorial": [ { "name": "A", "levelCount": 1, {{Lanes}} } ], "main": [ { "name": "A", "levelCount": 2, {{Lanes}} } ] }""", "$.main[0].name", "also used at $.tutorial[0]" },
        { $$"""{ "main": [ { "name": "A", "levelCount": 1, "tip": "{{new string('x', LevelDescriptionReader.MaxTipLength + 1)}}", {{Lanes}} } ] }""", "$.main[0].tip", "one short line" },
        { $$"""{ "main": [ { "name": "A", "levelCount": -1, {{Lanes}} } ] }""", "$.main[0].levelCount", "0 or more" },
        { """{ "main": [ { "name": "A", "levelCount": 1, "lanes": [ { "color": "red", "axis": "z", "dir": 1, "offset": 0, "cars": 65 }, { "color": "blue", "axis": "x", "dir": 1, "offset": 0 }, { "color": "green", "axis": "z", "dir": -1, "offset": 3 } ] } ] }""", "$.main[0].lanes[0].cars", "at most 64 cars" },
        { """{ "main": [ { "name": "A", """, "$", "not valid JSON" },
        { $$"""{ "tutorial": [ { "name": "T", "levelCount": 0, {{Lanes}} } ], "main": [] }""", "$.main", "at least one level" },
        { """{ "main": [ { "name": "A", "levelCount": 1, "lanes": [ { "color": "red", "axis": "z", "dir": 1, "offset": 0, "rate": 1e30 }, { "color": "blue", "axis": "x", "dir": 1, "offset": 0 }, { "color": "green", "axis": "z", "dir": -1, "offset": 3 } ] } ] }""", "$.main[0].lanes[0].rate", "at most 40 units a second" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void ABadDescription_FailsNamingTheFileAndTheJsonPath(string text, string path, string detail)
    {
        // The file name is handed in beside the text and must come back unchanged as the error's
        // File.
        var e = Assert.Throws<ContentException>(() => LevelDescriptionReader.Read(text, "Resources/Levels/levels.json"));

        Assert.Equal("Resources/Levels/levels.json", e.File);
        // A prefix is enough, so the reader may point deeper than the row does. For the row with
        // "$" it is the detail that tells the error apart.
        Assert.StartsWith(path, e.JsonPath, StringComparison.Ordinal);
        Assert.Contains(detail, e.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void DescribedLevels_LoadInListOrder_BeforeHandMadeLevelFilesByName_WithTheirTip()
    {
        // The names are out of order on purpose: Level02 is listed before Level01, and the file
        // Level03 is given before Level00. Sorting everything by name would put Level00 first, and
        // keeping the order given would put Level03 ahead of Level00, so both mistakes would show.
        var described = $$"""
            { "main": [ { "name": "Level02", "tip": "Mind the bus", {{Lanes}} },
                        { "name": "Level01", {{Lanes}} } ] }
            """;
        using var runtime = Runtime(described, ("Level03", Gameplay.FixtureGame.HandMade("Level03")), ("Level00", Gameplay.FixtureGame.HandMade("Level00")));

        var names = GameResources.LoadTemplates(B_Database_String.Path_Res_MainLevels).Select(t => t.Name);
        // The tip is read from an instance, which shows that building the deferred template brings
        // the LevelCaption and the GameManager with it.
        var tipped = SceneObject.Instantiate(Resources.Load("Levels/MainLevels/Level02"), null);

        Assert.Equal(["Level02", "Level01", "Level00", "Level03"], names);
        Assert.True(Resources.Load("Levels/MainLevels/Level01").Deferred); // built when first played, not at load
        Assert.False(Resources.Load("Levels/MainLevels/Level03").Deferred);
        Assert.Equal("Mind the bus", tipped.GetComponent<LevelCaption>()?.Tip);
        Assert.NotNull(tipped.GetComponent<GameManager>());
    }

    [Fact]
    public void TheLevelCount_FollowsTheLevelsPlaceInPlay_UnlessWritten()
    {
        // The tutorial stands after the main levels in the text but is counted first: T1 is 1, M1
        // is 2, M2 would be 3 but has 9 written, and M3 is 4. A written count changes its own
        // level only and does not shift those after it.
        var text = $$"""
            { "main": [ { "name": "M1", {{Lanes}} }, { "name": "M2", "levelCount": 9, {{Lanes}} }, { "name": "M3", {{Lanes}} } ],
              "tutorial": [ { "name": "T1", {{Lanes}} } ] }
            """;

        var levels = LevelDescriptionReader.Read(text, "x");

        Assert.Equal([("T1", 1), ("M1", 2), ("M2", 9), ("M3", 4)], levels.Select(l => (l.Name, l.LevelCount)));
    }

    [Fact]
    public void ALevelBothDescribedAndInAFile_IsAClearError()
    {
        var described = $$"""{ "main": [ { "name": "Level01", "levelCount": 1, {{Lanes}} } ] }""";
        // Building the runtime stands outside Assert.Throws, so the clash has to surface when the
        // templates are loaded and not at start-up.
        using var runtime = Runtime(described, ("Level01", Gameplay.FixtureGame.HandMade("Level01")));

        var e = Assert.Throws<ContentException>(() => GameResources.LoadTemplates(B_Database_String.Path_Res_MainLevels));
        Assert.Contains("both a file and a described resource", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A runtime over a content folder holding the real templates, the descriptions given and hand-made main level files.</summary>
    private GameRuntime Runtime(string descriptions, params (string Name, string Text)[] files)
    {
        // The real content folder is needed for its templates, so a missing one stops the test
        // here with a plain message.
        var real = ContentLibrary.FindRoot(null) ?? throw new InvalidOperationException("no content folder found");
        var main = Path.Combine(_root, "Resources", "Levels", "MainLevels");
        // This also makes the parent folder Resources, which must exist before the link can be
        // placed in it.
        Directory.CreateDirectory(main);
        // A link spares copying the templates and keeps the test on the shipped ones.
        Directory.CreateSymbolicLink(Path.Combine(_root, "Resources", "Templates"), Path.Combine(real, "Resources", "Templates"));
        File.WriteAllText(Path.Combine(_root, LevelDescriptions.File), descriptions);
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(main, name + ".json"), text);
        }
        // The runtime comes last, so the descriptions and level files are in place whenever it
        // reads its content.
        var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentRoot = _root, ContentAssemblies = [GameAssembly.Assembly] });
        return runtime;
    }
}
