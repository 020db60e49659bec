using Junction.Desktop.Demo;
using Junction.Engine;

namespace Junction.Desktop;

/// <summary>Loads the scene the options name into a runtime.</summary>
internal static class SceneSource
{
    /// <summary>Loads <paramref name="name"/>; throws <see cref="SceneLoadException"/> with a readable message when it cannot.</summary>
    public static void Load(GameRuntime runtime, string name)
    {
        if (name == DemoScene.Name)
        {
            DemoScene.Build(runtime);
            return;
        }
        throw new SceneLoadException($"there is no scene named '{name}' (known: {DemoScene.Name})");
    }
}

/// <summary>A scene could not be loaded; the message says why.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
