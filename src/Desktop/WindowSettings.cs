using SDL;

namespace Junction.Desktop;

/// <summary>How the game's window is made: its size, flags and OpenGL context.</summary>
/// <remarks>The benchmarks compile this file too, so their bare windows are opened exactly as the game opens its own.</remarks>
public static class WindowSettings
{
    /// <summary>The window's width when it opens, in window coordinates.</summary>
    public const int Width = 540;

    /// <summary>The window's height when it opens, in window coordinates (portrait).</summary>
    public const int Height = 960;

    /// <summary>The smallest width the window can be resized to.</summary>
    public const int MinWidth = 270;

    /// <summary>The smallest height the window can be resized to.</summary>
    public const int MinHeight = 480;

    /// <summary>Resizable, high-DPI aware and hidden until its first frame is drawn.</summary>
    public const SDL_WindowFlags Flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;

    /// <summary>Asks for a double-buffered OpenGL 3.3 core context with a depth buffer; call before the window is made.</summary>
    public static void RequestContext()
    {
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
    }
}
