namespace Junction.Engine.Storage;

/// <summary>The persistent data folder: per user, surviving between runs.</summary>
/// <remarks>
/// Chosen in this order: <see cref="GameRuntimeOptions.DataPath"/> of the current runtime, the
/// environment variable <c>JUNCTION_DATA_DIR</c>, <c>$XDG_DATA_HOME/Junction</c>, then
/// <c>~/.local/share/Junction</c>. Without any of these there is no folder: never the working directory.
/// The folder is not created here.
/// </remarks>
public static class DataFolder
{
    /// <summary>Name of the environment variable that overrides the folder.</summary>
    public const string EnvironmentVariable = "JUNCTION_DATA_DIR";

    /// <summary>The folder in effect for the runtime on this thread (or for no runtime).</summary>
    public static string Path => Resolve(GameRuntime.Current?.Options);

    /// <summary>The folder for the given settings.</summary>
    /// <exception cref="InvalidOperationException">No folder is set and there is no home folder.</exception>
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
        // A HOME that is set but leads nowhere is said as such (the runtime would answer "" and hide why).
        var homeVariable = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(homeVariable) && !OperatingSystem.IsWindows())
        {
            if (!System.IO.Path.IsPathRooted(homeVariable) || homeVariable == "/")
            {
                throw new InvalidOperationException(
                    $"HOME is '{homeVariable}', which is no home folder to keep the saves in: set HOME to your home folder, or XDG_DATA_HOME or {EnvironmentVariable} to a folder");
            }
            if (!Directory.Exists(homeVariable))
            {
                throw new InvalidOperationException(
                    $"the home folder {homeVariable} (from HOME) does not exist: create it, or set XDG_DATA_HOME or {EnvironmentVariable} to a folder");
            }
            return System.IO.Path.Combine(homeVariable, ".local", "share", "Junction");
        }
        // Without HOME and a user entry the runtime answers "" or "/": neither is a home to write into.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && System.IO.Path.IsPathRooted(home) && home != "/")
        {
            return System.IO.Path.Combine(home, ".local", "share", "Junction");
        }
        throw new InvalidOperationException(
            $"there is no home folder to keep the saves in: set HOME, XDG_DATA_HOME or {EnvironmentVariable} to a folder");
    }
}
