/*
 * Checks that LevelRules.Check rejects levels that load but cannot be played. Each case parses a
 * fresh copy of the fixture level, damages it through Fields or FirstLane, and has Load write it
 * into a temporary content folder and return its template. The check must then throw a
 * ContentException that names the file and the JSON path, while the undamaged level must pass.
 */
using System.Text.Json.Nodes;
using Base;
using Junction.Engine;
using Junction.Engine.Content;

namespace Junction.Game.Tests.Levels;

/// <summary>Levels the game cannot play fail at load with the file and the JSON path of the value.</summary>
public sealed class LevelRulesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "junction-levelrules-" + Guid.NewGuid().ToString("N"));
    private readonly GameRuntime _runtime = new(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [GameAssembly.Assembly] });

    private static JsonObject Fixture() =>
        JsonNode.Parse(Gameplay.FixtureGame.HandMade())!.AsObject();

    /// <summary>
    /// Returns the node inside the level, not a copy, so writing to it changes the level that is
    /// saved later.
    /// </summary>
    private static JsonObject Fields(JsonObject level, string type) =>
        level["components"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["type"] == type)["fields"]!.AsObject();

    // The fields of the first lane, wherever it sits in the tree.
    private static JsonObject FirstLane(JsonNode node)
    {
        foreach (var c in node["components"]?.AsArray() ?? [])
        {
            if (((string?)c!["type"])?.EndsWith("Manager", StringComparison.Ordinal) == true && c["fields"]?["speed"] is not null)
            {
                return c["fields"]!.AsObject();
            }
        }
        foreach (var child in node["children"]?.AsArray() ?? [])
        {
            try
            {
                return FirstLane(child!);
            }
            catch (InvalidOperationException)
            {
            }
        }
        throw new InvalidOperationException("no lane");
    }

    /// <summary>
    /// Only loads the template and does not check it. The tests call this outside Assert.Throws, so
    /// damage that stopped the load itself would fail them.
    /// </summary>
    private Template Load(JsonObject level)
    {
        var folder = Path.Combine(_root, "Resources", "Levels", "MainLevels");
        Directory.CreateDirectory(folder);
        // The templates the level places (cars, sign, arrows) come from the game's content.
        var templates = Path.Combine(ContentLibrary.FindRoot(null)!, "Resources", "Templates");
        foreach (var file in Directory.GetFiles(templates, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_root, "Resources", "Templates", Path.GetRelativePath(templates, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
        File.WriteAllText(Path.Combine(folder, "Bad.json"), level.ToJsonString());
        return new ContentLibrary(_root, [GameAssembly.Assembly]).LoadTemplate("Levels/MainLevels/Bad");
    }

    /// <summary>
    /// Removing one lane is enough to break the minimum of 3, because the fixture has exactly
    /// three. The speed of 1e-29 is above zero, so it passes the time base rule and must be caught
    /// by the one on how the lane would drive.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken() => new()
    {
        { "one lane", l => Fields(l, "GameManager")["CarManagersList"]!.AsArray().RemoveAt(1), "fields.CarManagersList: a level needs 3 to 16 lanes" },
        { "no lane", l => Fields(l, "GameManager")["CarManagersList"] = new JsonArray(), "fields.CarManagersList: a level needs 3 to 16 lanes for the sign to visit, not 0" },
        { "zero speed", l => FirstLane(l)["speed"] = 0, "fields.speed: a lane's time base" },
        { "negative speed", l => FirstLane(l)["speed"] = -2.5, "fields.speed: a lane's time base" },
        { "a time base no car can drive", l => FirstLane(l)["speed"] = 1e-29, "fields.speed: the lane would drive" },
        { "a negative level count", l => Fields(l, "B_LC_LevelPreparator")["levelCount"] = -3, "fields.levelCount: the level count" },
        {
            "too many cars", l =>
            {
                var cars = FirstLane(l)["cars"]!.AsArray();
                var first = cars[0]!.ToJsonString();
                // Seventy additions exceed the limit of 64 however many cars the lane had.
                for (var i = 0; i < 70; i++)
                {
                    // Parsed anew each time because a JsonNode can have only one parent; adding
                    // the same node twice would throw.
                    cars.Add(JsonNode.Parse(first));
                }
            },
            "fields.cars: a lane may hold at most 64 cars"
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ALevelTheGameCannotPlay_FailsWithTheFileAndTheJsonPath(string why, Action<JsonObject> breakIt, string expected)
    {
        var level = Fixture();
        breakIt(level);
        var template = Load(level);

        var e = Assert.Throws<ContentException>(() => LevelRules.Check(template));

        Assert.Equal("Resources/Levels/MainLevels/Bad.json", e.File);
        Assert.StartsWith("$.", e.JsonPath, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.StartsWith("Resources/Levels/MainLevels/Bad.json: $.", StringComparison.Ordinal), why);
    }

    /// <summary>
    /// The control for the cases above: it passes when Check does not throw, which shows that their
    /// errors come from the damage and not from the fixture.
    /// </summary>
    [Fact]
    public void APlayableLevel_Passes() => LevelRules.Check(Load(Fixture()));

    public void Dispose()
    {
        _runtime.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
