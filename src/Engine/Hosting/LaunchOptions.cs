namespace Junction.Engine.Hosting;

/// <summary>How the host started the game, for game code that behaves differently when automated.</summary>
/// <remarks>The host sets it as a runtime service before the scene loads: <c>runtime.TryService&lt;LaunchOptions&gt;()</c>.</remarks>
public sealed record LaunchOptions
{
    /// <summary>The scene the host loaded.</summary>
    public string Scene { get; init; } = "";

    /// <summary>True when levels should play themselves.</summary>
    public bool Autoplay { get; init; }

    /// <summary>True when there is no window (manual clock, nothing drawn).</summary>
    public bool Headless { get; init; }

    /// <summary>Frames the host runs before quitting; null to run until the window closes.</summary>
    public int? Frames { get; init; }
}
