using System.Text.Json;
using Junction.Game.Levels;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The real start scene booted headless on fixture levels, so retuning a shipped level cannot move a test's timing.</summary>
/// <remarks>The first level is the only tutorial level and loads first; any further ones are the main levels that follow it.</remarks>
public sealed class FixtureGame : IDisposable
{
    private readonly LevelSandbox _sandbox;

    public FixtureGame(string level, params string[] nextLevels)
    {
        // The first level alone is the tutorial list; the others follow as main levels.
        var described = LevelDescriptionReader.ReadFile(Descriptions);
        LevelDescription Named(string name) => described.FirstOrDefault(d => d.Name == name) ?? throw new FileNotFoundException($"no fixture level {name}");
        _sandbox = LevelSandbox.Of(Named(level), nextLevels.Select(Named));
        Session = _sandbox.Boot();
    }

    public GameSession Session { get; }

    /// <summary>The sandbox, for fresh boots of the same level (<see cref="LevelRun"/>).</summary>
    public LevelSandbox Sandbox => _sandbox;

    /// <summary>The description file of the fixture levels.</summary>
    public static string Descriptions => Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels.json");

    /// <summary>The description of a fixture level.</summary>
    public static LevelDescription Described(string name) => LevelDescriptionReader.ReadFile(Descriptions).First(d => d.Name == name);

    /// <summary>A hand-made level file: FixtureWindow as a level file holds it, with the root named <paramref name="name"/>.</summary>
    public static string HandMade(string name = "FixtureWindow")
    {
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "FixtureWindow.level.json")))!.AsObject();
        level["name"] = name;
        return level.ToJsonString();
    }

    public void Dispose()
    {
        Session.Dispose();
        _sandbox.Dispose();
    }
}
