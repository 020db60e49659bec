namespace Junction.Engine;

/// <summary>Game time of the runtime on this thread.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame; the fixed step inside physics-step callbacks.</summary>
    public static float DeltaTime => GameRuntime.Current?.DeltaTime ?? 0f;

    /// <summary>Wall seconds of the current frame.</summary>
    public static float UnscaledDeltaTime => GameRuntime.Current?.UnscaledDeltaTime ?? 0f;

    /// <summary>Seconds of game time per physics step.</summary>
    public static float FixedDeltaTime => GameRuntime.Current?.Options.FixedDeltaTime ?? 0.02f;

    /// <summary>Scaled game time since the runtime started, in seconds.</summary>
    public static double GameTime => GameRuntime.Current?.GameTime ?? 0;

    /// <summary>Wall time since the runtime started, in seconds.</summary>
    public static double WallTime => GameRuntime.Current?.WallTime ?? 0;

    /// <summary>Frames stepped so far.</summary>
    public static long FrameCount => GameRuntime.Current?.FrameCount ?? 0;

    /// <summary>Factor from wall time to game time; 0 stops game time.</summary>
    public static float TimeScale
    {
        get => GameRuntime.Current?.TimeScale ?? 1f;
        set => GameRuntime.Require().TimeScale = value;
    }
}

/// <summary>The shared random source of the runtime on this thread.</summary>
public static class GameRandom
{
    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => GameRuntime.Require().Random.Next(minInclusive, maxExclusive);
}

/// <summary>Facts about the running application.</summary>
public static class Application
{
    /// <summary>Whether the application is running (false once it quits).</summary>
    public static bool IsPlaying => GameRuntime.Current?.IsRunning ?? false;
}
