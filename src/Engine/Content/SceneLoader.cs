namespace Junction.Engine.Content;

/// <summary>Loads scene files into a runtime.</summary>
public static class SceneLoader
{
    /// <summary>Builds <c>Scenes/NAME.json</c> and adds its roots to the scene of <paramref name="runtime"/>.</summary>
    /// <remarks>
    /// Creation then enable callbacks of every active component run across all roots at once, in
    /// execution order and, within one order, depth first in file order. A file that fails to build
    /// places nothing.
    /// </remarks>
    /// <returns>The placed roots, in file order.</returns>
    /// <exception cref="ContentException">The file is missing or broken.</exception>
    public static IReadOnlyList<SceneObject> Load(GameRuntime runtime, string name)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Placing runs creation and enable callbacks: game code of this runtime.
        using var scope = runtime.EnterContext();
        var roots = ContentLibrary.For(runtime).BuildScene(name);
        runtime.PlaceAll(roots);
        return roots;
    }
}
