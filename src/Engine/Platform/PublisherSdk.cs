namespace Junction.Engine.Platform;

/// <summary>The publisher SDK of the mobile releases; on this platform its set-up does nothing.</summary>
/// <remarks>The game calls <see cref="Initialize"/> once at boot and reads nothing back.</remarks>
public static class PublisherSdk
{
    /// <summary>Whether <see cref="Initialize"/> has been called in the runtime on this thread.</summary>
    public static bool Initialized => PerRuntime<State>.Peek?.Initialized ?? false;

    /// <summary>Sets the SDK up; does nothing else.</summary>
    public static void Initialize() => PerRuntime<State>.Own.Initialized = true;

    private sealed class State
    {
        public bool Initialized;
    }
}
