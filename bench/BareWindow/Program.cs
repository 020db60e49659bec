using Junction.Desktop;
using SDL;
using Silk.NET.OpenGL;

namespace Junction.BareWindow;

/// <summary>Opens a hidden 540x960 SDL3 window with a GL 3.3 core context, clears, swaps, shows it and closes: what any game pays to put its first frame up.</summary>
/// <remarks>
/// With <c>--frames N</c> it goes on for N frames, then prints its resident size: the memory a hand-written loop
/// drawing a picture like the game's holds, the driver's shader compiler touched as it must be. Each frame is the
/// game's picture drawn as cheaply as a loop could: 488 lit cylinders in one instanced draw through a minimal
/// shader (the heaviest level's shapes; roads could be flat ones of them), then 64 blended quads textured from
/// one mipmapped atlas (the sprites, the text, the puffs and the panels, all cut from one texture), and the swap.
/// Two programs, where the game uses nine.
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
            var quads = frames > 0 ? Quads.Make(gl) : default;
            for (var i = 0; i < frames; i++)
            {
                while (SDL3.SDL_PollEvent(&e))
                {
                }
                gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
                Shapes.Draw(gl, indices);
                Quads.Draw(gl, quads);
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

/// <summary>A grid of instanced cylinders with a minimal lit shader.</summary>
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
        var vao = gl.GenVertexArray();
        gl.BindVertexArray(vao);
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
        _program = program;
        _vao = vao;
        return (uint)indices.Count;
    }

    private static uint _program;
    private static uint _vao;

    /// <summary>Draws the cylinders, depth tested, back faces culled, opaque.</summary>
    public static void Draw(GL gl, uint indices)
    {
        gl.UseProgram(_program);
        gl.BindVertexArray(_vao);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.DrawElementsInstanced(PrimitiveType.Triangles, indices, DrawElementsType.UnsignedShort, null, Count);
    }
}

/// <summary>Screen quads textured from one mipmapped RGBA atlas, blended over the shapes: the sprites, the text and the puffs of a picture like the game's.</summary>
internal static unsafe class Quads
{
    public const int Count = 64;
    private const int AtlasSize = 512;

    private const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aUv;
        out vec2 vUv;
        void main() {
            vUv = aUv;
            gl_Position = vec4(aPos, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        in vec2 vUv;
        uniform sampler2D uAtlas;
        out vec4 oColor;
        void main() { oColor = texture(uAtlas, vUv); }
        """;

    /// <summary>The program, its vertex array and the atlas.</summary>
    public readonly record struct Pass(uint Program, uint Vao, uint Texture);

    /// <summary>Sends the quads and the atlas (its levels halved on the CPU, as the driver's own mipmaps would be) and makes the program.</summary>
    public static Pass Make(GL gl)
    {
        var vertices = new List<float>();
        for (var i = 0; i < Count; i++)
        {
            var (x, y) = (((i % 8) / 4f) - 0.95f, ((i / 8) / 4f) - 0.95f);
            var (u, v) = ((i % 4) / 4f, (i / 4 % 4) / 4f);
            const float S = 0.2f;
            const float T = 0.25f;
            vertices.AddRange([x, y, u, v, x + S, y, u + T, v, x + S, y + S, u + T, v + T]);
            vertices.AddRange([x, y, u, v, x + S, y + S, u + T, v + T, x, y + S, u, v + T]);
        }
        var vao = gl.GenVertexArray();
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, gl.GenBuffer());
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, [.. vertices], BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, 16, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, 16, (void*)8);
        gl.BindVertexArray(0);

        // Soft discs in the atlas's cells: edges that filter and blend as pictures and glyphs do.
        var texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        var pixels = new byte[AtlasSize * AtlasSize * 4];
        for (var y = 0; y < AtlasSize; y++)
        {
            for (var x = 0; x < AtlasSize; x++)
            {
                var (cx, cy) = ((x % 128) - 64f, (y % 128) - 64f);
                var alpha = Math.Clamp(60f - MathF.Sqrt((cx * cx) + (cy * cy)), 0f, 1f);
                var at = ((y * AtlasSize) + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = ((byte)(x / 2), (byte)(y / 2), 200, (byte)(alpha * 255));
            }
        }
        for (var (level, size) = (0, AtlasSize); size >= 1; level++, size /= 2)
        {
            fixed (byte* p = pixels)
            {
                gl.TexImage2D(TextureTarget.Texture2D, level, InternalFormat.Rgba8, (uint)size, (uint)size, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
            if (size > 1)
            {
                var half = new byte[size / 2 * (size / 2) * 4];
                for (var i = 0; i < half.Length; i++)
                {
                    var (x, y, c) = (i / 4 % (size / 2), i / 4 / (size / 2), i % 4);
                    half[i] = (byte)((pixels[((((2 * y) * size) + (2 * x)) * 4) + c] + pixels[((((2 * y) * size) + (2 * x) + 1) * 4) + c] +
                                      pixels[(((((2 * y) + 1) * size) + (2 * x)) * 4) + c] + pixels[(((((2 * y) + 1) * size) + (2 * x) + 1) * 4) + c] + 2) / 4);
                }
                pixels = half;
            }
        }
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.LinearMipmapLinear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);

        var program = gl.CreateProgram();
        foreach (var (type, source) in new[] { (ShaderType.VertexShader, VertexSource), (ShaderType.FragmentShader, FragmentSource) })
        {
            var shader = gl.CreateShader(type);
            gl.ShaderSource(shader, source);
            gl.CompileShader(shader);
            gl.AttachShader(program, shader);
        }
        gl.LinkProgram(program);
        return new Pass(program, vao, texture);
    }

    /// <summary>Draws the quads blended over what is there, no depth test.</summary>
    public static void Draw(GL gl, Pass pass)
    {
        gl.UseProgram(pass.Program);
        gl.BindVertexArray(pass.Vao);
        gl.BindTexture(TextureTarget.Texture2D, pass.Texture);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.DrawArrays(PrimitiveType.Triangles, 0, Count * 6);
    }
}
