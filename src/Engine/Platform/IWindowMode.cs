namespace Junction.Engine.Platform;

/// <summary>The host's window, as far as the game may change it: full screen or not.</summary>
/// <remarks>A windowed host sets one as a runtime service (<c>runtime.SetService&lt;IWindowMode&gt;</c>); headless hosts have none. Main thread only.</remarks>
public interface IWindowMode
{
    /// <summary>Whether the window fills the screen (borderless at the desktop's resolution).</summary>
    bool FullScreen { get; set; }
}
