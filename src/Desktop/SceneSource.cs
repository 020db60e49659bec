using Junction.Desktop.Demo;
using Junction.Engine;
using Junction.Engine.Content;

namespace Junction.Desktop;

/// <summary>Loads the scene the options name into a runtime.</summary>
internal static class SceneSource
{
    /// <summary>Assemblies whose types the game's content files name: the game's and the desktop's own.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> ContentAssemblies { get; } = [Game.GameAssembly.Assembly, typeof(SceneSource).Assembly];

    /// <summary>Loads <c>Scenes/NAME.json</c> from the content folder; the "Crossing" window check scene is built in code.</summary>
    /// <exception cref="UsageException">No scene has that name; the message lists the scenes.</exception>
    /// <exception cref="SceneLoadException">The scene's file is broken; the message names the file and the place.</exception>
    public static void Load(GameRuntime runtime, string name)
    {
        if (name == DemoScene.Name && !HasSceneFile(runtime, name))
        {
            DemoScene.Build(runtime);
            return;
        }
        if (!HasSceneFile(runtime, name) && Names(runtime) is { Count: > 0 } scenes)
        {
            var meant = NearestName.Of(name, scenes) is { } near ? $" (did you mean '{near}'?)" : "";
            throw new UsageException($"--scene: there is no scene '{name}'{meant}. The scenes are: {string.Join(" ", scenes)}");
        }
        try
        {
            SceneLoader.Load(runtime, name);
        }
        catch (ContentException e)
        {
            throw new SceneLoadException($"cannot load the scene '{name}': {e.Message}", e);
        }
    }

    /// <summary>The scenes there are: the content's scene files and the built-in window check scene.</summary>
    private static List<string> Names(GameRuntime runtime)
    {
        var root = ContentLibrary.FindRoot(runtime.Options.ContentRoot);
        var names = new List<string>();
        if (root is not null && Directory.Exists(Path.Combine(root, "Scenes")))
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "Scenes"), "*.json"))
            {
                names.Add(Path.GetFileNameWithoutExtension(file));
            }
        }
        names.Sort(StringComparer.Ordinal);
        if (!names.Contains(DemoScene.Name))
        {
            names.Add(DemoScene.Name);
        }
        return names;
    }

    private static bool HasSceneFile(GameRuntime runtime, string name)
    {
        var root = ContentLibrary.FindRoot(runtime.Options.ContentRoot);
        return root is not null && File.Exists(Path.Combine(root, "Scenes", name + ".json"));
    }
}

/// <summary>A scene could not be loaded or failed as it started; the message says why.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The recording of a run's presses (<c>--record</c>) could not be started; the message names the file and why.</summary>
public sealed class RecordingException(string message, Exception inner) : Exception(message, inner);
