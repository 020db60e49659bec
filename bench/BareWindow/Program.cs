/*
 * Presents one cleared frame in a single pass and exits with 0, or with 2 and SDL's error on
 * stderr if start-up fails; BootBench times it as the baseline for the game's boot.
 */
using Junction.Desktop;
using SDL;
using Silk.NET.OpenGL;

namespace Junction.BareWindow;

/// <summary>Opens a hidden 540x960 SDL3 window with a GL 3.3 core context, clears, swaps, shows it and closes: what any game pays to put its first frame up.</summary>
public static unsafe class Program
{
    public static int Main()
    {
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"BareWindow: {SDL3.SDL_GetError()}");
            return 2;
        }
        // GL attributes apply only to windows created after they are set, so this precedes
        // SDL_CreateWindow.
        WindowSettings.RequestContext();
        var window = SDL3.SDL_CreateWindow("BareWindow", WindowSettings.Width, WindowSettings.Height, WindowSettings.Flags);
        // A null window leaves the context null too, so one check catches both failures.
        var context = window is null ? null : SDL3.SDL_GL_CreateContext(window);
        if (context is null)
        {
            Console.Error.WriteLine($"BareWindow: {SDL3.SDL_GetError()}");
            SDL3.SDL_Quit();
            return 2;
        }
        SDL3.SDL_GL_MakeCurrent(window, context);
        SDL3.SDL_GL_SetSwapInterval(1);
        using (var gl = GL.GetApi(name => SDL3.SDL_GL_GetProcAddress(name)))
        {
            SDL_Event e;
            while (SDL3.SDL_PollEvent(&e))
            {
            }
            gl.Viewport(0, 0, WindowSettings.Width, WindowSettings.Height);
            gl.ClearColor(0.61f, 0.8f, 0.92f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            SDL3.SDL_GL_SwapWindow(window);
            SDL3.SDL_ShowWindow(window);
            // BootBench stops its first-frame clock at the words "first frame presented" and
            // throws without them, so print this only after the swap and show.
            Console.WriteLine("BareWindow: first frame presented");
        }
        SDL3.SDL_GL_DestroyContext(context);
        SDL3.SDL_DestroyWindow(window);
        SDL3.SDL_Quit();
        return 0;
    }
}
