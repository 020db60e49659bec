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
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var window = SDL3.SDL_CreateWindow("BareWindow", 540, 960, flags);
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
            gl.Viewport(0, 0, 540, 960);
            gl.ClearColor(0.61f, 0.8f, 0.92f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            SDL3.SDL_GL_SwapWindow(window);
            SDL3.SDL_ShowWindow(window);
        }
        SDL3.SDL_GL_DestroyContext(context);
        SDL3.SDL_DestroyWindow(window);
        SDL3.SDL_Quit();
        return 0;
    }
}
