using SDL;

namespace Junction.Desktop;

/// <summary>The SDL hints the game's window runs under, set before SDL's video starts; a variable of the same name in the environment still wins.</summary>
internal static class SdlHints
{
    /// <summary>Sets the game's hints.</summary>
    /// <param name="videoDriver">The driver the caller wants (<c>offscreen</c>), or null for the display's own.</param>
    public static void ForGame(string? videoDriver)
    {
        // Signals are ours (see QuitSignals); a click that focuses the window is still a tap.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        if (videoDriver is null && UsesX())
        {
            // On an X display SDL would still try Wayland first (and libwayland complain of XDG_RUNTIME_DIR).
            SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, "x11");
            // Through the X input extension every click came twice under window managers that grab the
            // button to focus a window (openbox, xfwm4): the core events give each once. The game reads one
            // pointer; a touch screen's touches still arrive, as the pointer.
            SDL3.SDL_SetHint("SDL_VIDEO_X11_XINPUT2", "0");
        }
    }

    /// <summary>Whether the window will go to an X display: one is set and no Wayland one is.</summary>
    internal static bool UsesX() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") is null or "x11";
}
