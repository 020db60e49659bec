/*
 * Gives each framework test a runtime of its own, with a fixed seed, a private data folder, save
 * objects built in code and a log collected in a list. The constructor sets these up and then
 * straps the central event hub, so a derived constructor can already subscribe to hub events. Time
 * moves only when a test calls Frame or Run. Dispose ends the runtime and then removes the folder.
 */
using Base;
using Junction.Engine;
using Junction.Session;

namespace Junction.Game.Tests.Framework;

/// <summary>A fresh runtime with the manual clock and its own data folder; the hub strapped.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest()
    {
        // A new identifier in the name keeps tests from meeting each other's saves, even when they
        // run side by side.
        DataDir = Path.Combine(Path.GetTempPath(), "junction-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new GameRuntime(new GameRuntimeOptions { Seed = 7, DataPath = DataDir, ContentAssemblies = [GameAssembly.Assembly] });
        GameResources.LoadSaveObjects = _ => AuthoredSaves();
        Runtime.Log.Sink = Lines.Add;
        B_CES_CentralEventSystem.CentralEventSystemStrapping();
    }

    protected GameRuntime Runtime { get; }

    protected string DataDir { get; }

    protected string SavesDir => Path.Combine(DataDir, "Saves");

    protected List<LogLine> Lines { get; } = [];

    /// <summary>
    /// The filter runs anew whenever it is enumerated, so it also covers lines logged after the
    /// property was read.
    /// </summary>
    protected IEnumerable<string> Errors => Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Fatal).Select(l => l.Text);

    /// <summary>Save objects as authored under SaveAssets.</summary>
    public static List<SaveObject> AuthoredSaves() =>
    [
        Save("MainSave", ("TutorialPlayed", "0"), ("GameFinished", "0"), ("PlayerLevel", "0"), ("PreviewLevel", "0"), ("PlayerCoin", "0")),
        Save("WillBeDeleted", ("InGametxt", ""), ("Starttxt", ""), ("Endtxt", "")),
    ];

    /// <summary>
    /// Builds new holders on each call, so a value changed by one test cannot reach the next
    /// through a shared object.
    /// </summary>
    public static SaveObject Save(string name, params (string Name, string Value)[] values) => new()
    {
        SaveName = name,
        SaveCluster = [.. values.Select(v => new DataHolder { Name = v.Name, Value = v.Value })],
    };

    /// <summary>A game manager on its own object with its registry, as strapping makes it, without binding menu buttons.</summary>
    protected B_GM_GameManager GameManagerWithSaves()
    {
        // The instance and the save registry are set by hand because strapping would also bind the
        // menu buttons, which needs a menu scene.
        var gm = new SceneObject("GameManager").AddComponent<B_GM_GameManager>();
        B_GM_GameManager.instance = gm;
        gm.Save = new SaveSystemEditor();
        return gm;
    }

    protected void Frame(double seconds = 1.0 / 60.0) => Runtime.Step(seconds);

    protected void Run(double seconds) => Runtime.Run(seconds);

    public void Dispose()
    {
        // The runtime is disposed before its folder is deleted. A folder that does not exist
        // counts as already cleaned up.
        Runtime.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
