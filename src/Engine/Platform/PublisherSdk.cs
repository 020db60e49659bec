namespace Junction.Engine.Platform;

/// <summary>The publisher SDK of the mobile releases; on this platform its set-up does nothing.</summary>
/// <remarks>The game calls <see cref="Initialize"/> once at boot and reads nothing back.</remarks>
public static class PublisherSdk
{
    /// <summary>Whether <see cref="Initialize"/> has been called in this process.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>Sets the SDK up; does nothing else.</summary>
    public static void Initialize() => Initialized = true;
}
