using Junction.Desktop;
using SDL;
using Silk.NET.OpenGL;

namespace Junction.BareWindow;

/// <summary>Opens a hidden 540x960 SDL3 window with a GL 3.3 core context, clears, swaps, shows it and closes: what any game pays to put its first frame up.</summary>
/// <remarks>
/// With <c>--frames N</c> it goes on for N frames, each the depth cleared, 488 lit cylinders drawn in one instanced
/// draw through a minimal shader (as the window benchmark's floor draws the heaviest level's shapes) and the swap,
/// then prints its resident size: the memory a hand-written loop drawing such a picture holds, the driver's
/// shader compiler touched as it must be.
/// </remarks>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        var frames = args is ["--frames", var n] ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 0;
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"BareWindow: {SDL3.SDL_GetError()}");
            return 2;
        }
        WindowSettings.RequestContext();
        var window = SDL3.SDL_CreateWindow("BareWindow", WindowSettings.Width, WindowSettings.Height, WindowSettings.Flags);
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
            Console.WriteLine("BareWindow: first frame presented");
            var indices = frames > 0 ? Shapes.Make(gl) : 0;
            for (var i = 0; i < frames; i++)
            {
                while (SDL3.SDL_PollEvent(&e))
                {
                }
                gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
                gl.DrawElementsInstanced(PrimitiveType.Triangles, indices, DrawElementsType.UnsignedShort, null, Shapes.Count);
                SDL3.SDL_GL_SwapWindow(window);
            }
            if (frames > 0)
            {
                var rss = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)) ?? "VmRSS: unknown";
                Console.WriteLine($"BareWindow: after {frames} frames, {rss.Replace("\t", " ")}");
            }
        }
        SDL3.SDL_GL_DestroyContext(context);
        SDL3.SDL_DestroyWindow(window);
        SDL3.SDL_Quit();
        return 0;
    }
}

/// <summary>A grid of instanced cylinders with a minimal lit shader, its state left bound.</summary>
internal static unsafe class Shapes
{
    public const uint Count = 488;

    private const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 iPlace;
        out vec4 vColor;
        void main() {
            vColor = vec4(vec3(0.8, 0.3, 0.2) * (0.45 + 0.55 * max(0.0, aNormal.y)), 1.0);
            gl_Position = vec4(aPos * iPlace.w + iPlace.xyz, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        in vec4 vColor;
        out vec4 oColor;
        void main() { oColor = vColor; }
        """;

    /// <summary>Sends the mesh, the instances and the program; returns the mesh's index count.</summary>
    public static uint Make(GL gl)
    {
        const int Segments = 20;
        var vertices = new List<float>();
        var indices = new List<ushort>();
        for (var i = 0; i < Segments; i++)
        {
            var (s0, c0) = MathF.SinCos(2f * MathF.PI * i / Segments);
            var (s1, c1) = MathF.SinCos(2f * MathF.PI * (i + 1) / Segments);
            var at = (ushort)(vertices.Count / 6);
            vertices.AddRange([c0 * 0.5f, -0.5f, s0 * 0.5f, c0, 0f, s0, c0 * 0.5f, 0.5f, s0 * 0.5f, c0, 0f, s0]);
            vertices.AddRange([c1 * 0.5f, 0.5f, s1 * 0.5f, c1, 0f, s1, c1 * 0.5f, -0.5f, s1 * 0.5f, c1, 0f, s1]);
            indices.AddRange([at, (ushort)(at + 1), (ushort)(at + 2), (ushort)(at + 2), (ushort)(at + 3), at]);
        }
        var places = new List<float>();
        for (var i = 0; i < Count; i++)
        {
            places.AddRange([((i % 22) / 11f) - 0.95f, ((i / 22) / 11f) - 0.95f, 0f, 0.08f]);
        }
        gl.BindVertexArray(gl.GenVertexArray());
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, gl.GenBuffer());
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, [.. vertices], BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 24, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, 24, (void*)12);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gl.GenBuffer());
        gl.BufferData<ushort>(BufferTargetARB.ElementArrayBuffer, [.. indices], BufferUsageARB.StaticDraw);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, gl.GenBuffer());
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, [.. places], BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.Float, false, 16, (void*)0);
        gl.VertexAttribDivisor(2, 1);
        var program = gl.CreateProgram();
        foreach (var (type, source) in new[] { (ShaderType.VertexShader, VertexSource), (ShaderType.FragmentShader, FragmentSource) })
        {
            var shader = gl.CreateShader(type);
            gl.ShaderSource(shader, source);
            gl.CompileShader(shader);
            gl.AttachShader(program, shader);
        }
        gl.LinkProgram(program);
        gl.UseProgram(program);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        return (uint)indices.Count;
    }
}
