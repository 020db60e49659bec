namespace Junction.Engine;

/// <summary>Facts about the running application.</summary>
public static class Application
{
    /// <summary>Whether the application is running (false once it quits).</summary>
    public static bool IsPlaying => GameRuntime.Current?.IsRunning ?? false;
}
