namespace Junction.Engine.Storage;

/// <summary>The persistent data folder: per user, surviving between runs.</summary>
/// <remarks>
/// Chosen in this order: <see cref="GameRuntimeOptions.DataPath"/> of the current runtime, the
/// environment variable <c>JUNCTION_DATA_DIR</c>, <c>$XDG_DATA_HOME/Junction</c>, then
/// <c>~/.local/share/Junction</c> (the platform's application-data folder where there is no home).
/// The folder is not created here.
/// </remarks>
public static class DataFolder
{
    /// <summary>Name of the environment variable that overrides the folder.</summary>
    public const string EnvironmentVariable = "JUNCTION_DATA_DIR";

    /// <summary>The folder in effect for the runtime on this thread (or for no runtime).</summary>
    public static string Path => Resolve(GameRuntime.Current?.Options);

    /// <summary>The folder for the given settings.</summary>
    public static string Resolve(GameRuntimeOptions? options)
    {
        if (!string.IsNullOrEmpty(options?.DataPath))
        {
            return System.IO.Path.GetFullPath(options.DataPath);
        }
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
        {
            return System.IO.Path.GetFullPath(env);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, "Junction");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            return System.IO.Path.Combine(home, ".local", "share", "Junction");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Junction");
    }
}
