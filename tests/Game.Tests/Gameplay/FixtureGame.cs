using Junction.Game.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The real start scene booted headless on fixture levels, so retuning a shipped level cannot move a test's timing.</summary>
/// <remarks>The first level is the only tutorial level and loads first; any further ones are the main levels that follow it.</remarks>
public sealed class FixtureGame : IDisposable
{
    private readonly LevelSandbox _sandbox;

    public FixtureGame(string level, params string[] nextLevels)
    {
        _sandbox = LevelSandbox.Create(File(level));
        if (nextLevels.Length > 0)
        {
            var main = Path.Combine(_sandbox.ContentRoot, "Resources", "Levels", "MainLevels");
            Directory.CreateDirectory(main);
            foreach (var next in nextLevels)
            {
                System.IO.File.Copy(File(next), Path.Combine(main, next + ".json"));
            }
        }
        Session = GameSession.Boot(_sandbox.NewDataFolder(), contentRoot: _sandbox.ContentRoot);
    }

    public GameSession Session { get; }

    /// <summary>The sandbox, for fresh boots of the same level (<see cref="LevelRun"/>).</summary>
    public LevelSandbox Sandbox => _sandbox;

    /// <summary>The file of a fixture level.</summary>
    public static string File(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Levels", "MainLevels", name + ".json");

    public void Dispose()
    {
        Session.Dispose();
        _sandbox.Dispose();
    }
}
