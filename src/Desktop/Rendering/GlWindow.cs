using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Junction.Desktop.Rendering;

/// <summary>An SDL3 window with an OpenGL 3.3 core context, current on the thread that opened it.</summary>
/// <remarks>
/// No multisampling is asked for: edges are smoothed by the shaders, and the software rasterisers pay
/// for every sample. With <c>SDL_VIDEO_DRIVER=offscreen</c> this works with no display at all (through
/// EGL), which is how the render tests run. Dispose on the opening thread.
/// </remarks>
internal sealed unsafe class GlWindow : IDisposable
{
    private SDL_Window* _window;
    private SDL_GLContextState* _context;

    private GlWindow(SDL_Window* window, SDL_GLContextState* context, GL gl)
    {
        _window = window;
        _context = context;
        Gl = gl;
    }

    /// <summary>The GL entry points of the context.</summary>
    public GL Gl { get; }

    /// <summary>The SDL window.</summary>
    public SDL_Window* Handle => _window;

    /// <summary>What the driver says it is (<c>GL_RENDERER</c>), for logs and benchmark reports.</summary>
    public string Renderer => Gl.GetStringS(StringName.Renderer) ?? "";

    /// <summary>Opens the game's window: its title and size, resizable down to its minimum, hidden until <see cref="Show"/>, with vsync.</summary>
    /// <remarks>The desktop host and the benchmarks both open it here, so the benchmarks measure the window the game runs in.</remarks>
    /// <param name="videoDriver">The SDL video driver to use (<c>offscreen</c> needs no display); null for SDL's choice.</param>
    /// <exception cref="InvalidOperationException">SDL or the GL driver failed; the message says why.</exception>
    public static GlWindow OpenForGame(string? videoDriver = null)
    {
        var window = Open(WindowHost.Title, WindowSettings.Width, WindowSettings.Height, WindowSettings.Flags, vsync: true, videoDriver);
        SDL_SetWindowMinimumSize(window._window, WindowSettings.MinWidth, WindowSettings.MinHeight);
        window.FitDesktopScale();
        return window;
    }

    /// <summary>Grows the hidden window by the desktop's scale factor where the system does not (X11 at 2x keeps one pixel a unit), within the display's usable area.</summary>
    /// <remarks>The canvas fits the window's pixels, so the interface grows with it. Where the system scales windows itself (Wayland, macOS) the pixel density already holds the factor and nothing changes.</remarks>
    private void FitDesktopScale()
    {
        var factor = ScaleFactor(SDL_GetWindowDisplayScale(_window), SDL_GetWindowPixelDensity(_window));
        if (factor <= 1f)
        {
            return;
        }
        SDL_Rect usable;
        var bounded = SDL_GetDisplayUsableBounds(SDL_GetDisplayForWindow(_window), &usable);
        var (w, h) = ScaledSize(WindowSettings.Width, WindowSettings.Height, factor, bounded ? (usable.w, usable.h) : (int.MaxValue, int.MaxValue));
        SDL_SetWindowSize(_window, w, h);
    }

    /// <summary>How much larger than its units the window should be: the display's scale over the pixel density the system gives already; 1 when within 1%.</summary>
    internal static float ScaleFactor(float displayScale, float pixelDensity)
    {
        var factor = pixelDensity > 0f ? displayScale / pixelDensity : displayScale;
        return float.IsFinite(factor) && factor > 1.01f ? factor : 1f;
    }

    /// <summary>The window's first size at <paramref name="factor"/>, kept in its shape and inside <paramref name="usable"/>.</summary>
    internal static (int Width, int Height) ScaledSize(int width, int height, float factor, (int Width, int Height) usable)
    {
        var fit = MathF.Min(factor, MathF.Min(usable.Width / (float)width, usable.Height / (float)height));
        fit = MathF.Max(fit, 1f);
        return ((int)MathF.Round(width * fit), (int)MathF.Round(height * fit));
    }

    /// <summary>Opens a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    /// <param name="hidden">Keep the window unseen (render tests read the back buffer only).</param>
    /// <param name="resizable">Let the user resize it.</param>
    /// <param name="vsync">Wait for the display on each swap.</param>
    /// <param name="videoDriver">The SDL video driver to use (<c>offscreen</c> needs no display); null for SDL's choice.</param>
    /// <exception cref="InvalidOperationException">SDL or the GL driver failed; the message says why.</exception>
    public static GlWindow Open(string title, int width, int height, bool hidden = false, bool resizable = false, bool vsync = false, string? videoDriver = null)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (hidden)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        }
        if (resizable)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        }
        return Open(title, width, height, flags, vsync, videoDriver);
    }

    private static GlWindow Open(string title, int width, int height, SDL_WindowFlags flags, bool vsync, string? videoDriver)
    {
        if (videoDriver is not null)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, videoDriver);
        }
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new InvalidOperationException(NoVideo());
        }
        WindowSettings.RequestContext();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLEBUFFERS, 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, 0);

        // A GL driver that cannot be loaded shows as an X error here; Xlib's own handler would end the process.
        X11Errors.Begin();
        var window = SDL_CreateWindow(title, width, height, flags);
        var context = window == null ? null : SDL_GL_CreateContext(window);
        var xError = X11Errors.End();
        if (window == null)
        {
            var why = SDL_GetError();
            SDL_Quit();
            throw new GraphicsUnavailableException($"SDL made no OpenGL window ({Joined(why, xError)})");
        }
        if (context == null)
        {
            var why = SDL_GetError();
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new GraphicsUnavailableException($"no OpenGL 3.3 core context: the graphics driver is missing or too old ({Joined(why, xError)})");
        }
        SDL_GL_MakeCurrent(window, context);
        SDL_GL_SetSwapInterval(vsync ? 1 : 0);
        var gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        return new GlWindow(window, context, gl);
    }

    private static string Joined(string? sdl, string? x) =>
        string.IsNullOrEmpty(x) ? sdl ?? "" : string.IsNullOrEmpty(sdl) ? x : $"{sdl}; {x}";

    /// <summary>Why SDL's video would not start, naming the display when one was set.</summary>
    private static string NoVideo()
    {
        if (Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") is { Length: > 0 } asked && asked != "offscreen")
        {
            return $"the video driver SDL_VIDEO_DRIVER={asked} would not start ({SDL_GetError()})";
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? $"no video device ({SDL_GetError()})"
            : $"the display '{display}' does not answer ({SDL_GetError()})";
    }

    /// <summary>The size of the drawable surface in pixels (larger than the window on high-density screens).</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>The refresh rate of the display the window is on, in frames a second; 0 where the display does not say.</summary>
    public float RefreshRate
    {
        get
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(_window));
            return mode == null ? 0f : mode->refresh_rate;
        }
    }

    /// <summary>Shows what was drawn.</summary>
    public void Swap() => SDL_GL_SwapWindow(_window);

    /// <summary>Maps a window that was opened hidden.</summary>
    public void Show() => SDL_ShowWindow(_window);

    /// <summary>Closes the context and the window and stops SDL.</summary>
    public void Dispose()
    {
        if (_window == null)
        {
            return;
        }
        Gl.Dispose();
        SDL_GL_DestroyContext(_context);
        SDL_DestroyWindow(_window);
        SDL_Quit();
        _context = null;
        _window = null;
    }
}

/// <summary>The display answered, but no OpenGL window or context could be made on it: a missing or unusable graphics driver.</summary>
internal sealed class GraphicsUnavailableException(string message) : InvalidOperationException(message);
