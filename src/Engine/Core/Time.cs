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
