using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Junction.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace Junction.Bench;

/// <summary>The windowed frame of the heaviest level against a bare raylib loop drawing the same shapes, in one window.</summary>
/// <remarks>
/// The game frame is what the desktop host does: one step of 1/60 s, then <see cref="SceneRenderer"/> draws the
/// scene and its canvas. The bare loop clears the screen and draws the same shapes with the same camera, taken
/// from the level once, with no game code: boxes and planes as shaded quads through rlgl, spheres and cylinders
/// with raylib's own <c>DrawSphereEx</c> and <c>DrawCylinder</c> (at the shape's centre, unrotated; as many faces). Frames are uncapped (no vsync, no
/// target rate). Each figure is the main thread's CPU time a frame (the driver's render threads excluded), with
/// wall time beside it. Needs a display; under CI: <c>LP_NUM_THREADS=2 xvfb-run -a -s "-screen 0 1280x1024x24"</c>.
/// </remarks>
internal static class WindowBench
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Warmup = 120;

    /// <summary>Runs <paramref name="frames"/> measured frames of each loop and prints both and their ratio; returns the exit code.</summary>
    public static int Run(int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("window: no display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Junction bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("window: the window could not be opened");
            return 2;
        }
        var fonts = Fonts.Load();
        try
        {
            using var level = PlayedLevel.Start();
            var runtime = level.Session.Runtime;
            runtime.SetService(fonts);
            runtime.ScreenSize = (Width, Height);
            var renderer = new SceneRenderer(fonts);
            var bare = BareScene.From(runtime);

            var game = Measure(frames, () =>
            {
                runtime.Step(1.0 / 60.0);
                Raylib.BeginDrawing();
                renderer.Draw(runtime, Width, Height);
                Raylib.EndDrawing();
            });
            var drawOnly = Measure(frames, () =>
            {
                Raylib.BeginDrawing();
                renderer.Draw(runtime, Width, Height);
                Raylib.EndDrawing();
            });
            var raw = Measure(frames, () =>
            {
                Raylib.BeginDrawing();
                bare.Draw();
                Raylib.EndDrawing();
            });
            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(ci, $"{PlayedLevel.LevelName}, {Width}x{Height}, {frames} frames each after {Warmup} of warm-up; {renderer.ShapesDrawn} shapes, {bare.Count} in the bare loop ({bare.Describe()})"));
            Console.WriteLine(string.Create(ci, $"game frame (step + SceneRenderer): CPU {game.CpuMs:F3} ms a frame, wall {game.WallMs:F3} ms, {game.Bytes:F1} managed bytes a frame"));
            Console.WriteLine(string.Create(ci, $"SceneRenderer alone (no step):     CPU {drawOnly.CpuMs:F3} ms a frame, wall {drawOnly.WallMs:F3} ms, {drawOnly.Bytes:F1} managed bytes a frame"));
            Console.WriteLine(string.Create(ci, $"bare raylib loop (same shapes):    CPU {raw.CpuMs:F3} ms a frame, wall {raw.WallMs:F3} ms"));
            Console.WriteLine(string.Create(ci, $"ratio game / bare: CPU {game.CpuMs / raw.CpuMs:F2}, wall {game.WallMs / raw.WallMs:F2}"));
            return 0;
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static (double CpuMs, double WallMs, double Bytes) Measure(int frames, Action frame)
    {
        for (var i = 0; i < Warmup; i++)
        {
            frame();
        }
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var cpu0 = ThreadCpuSeconds();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        var cpu = ThreadCpuSeconds() - cpu0;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (cpu * 1000 / frames, wall.Elapsed.TotalMilliseconds / frames, bytes / (double)frames);
    }

    private static double ThreadCpuSeconds()
    {
        const int ClockThreadCpuTimeId = 3;
        return ClockGetTime(ClockThreadCpuTimeId, out var t) == 0 ? t.Seconds + (t.Nanoseconds * 1e-9) : double.NaN;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>The level's shapes as boxes in raylib space, with its camera, drawn with no game code.</summary>
    private sealed class BareScene
    {
        private static readonly Vector3[] Corners =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];

        private static readonly Vector3[] PlaneCorners = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];

        private static readonly int[] Faces = [0, 1, 2, 3, 5, 4, 7, 6, 4, 0, 3, 7, 1, 5, 6, 2, 3, 2, 6, 7, 4, 5, 1, 0];
        private static readonly float[] FaceLight = [0.7f, 0.8f, 0.6f, 0.9f, 1f, 0.5f];

        private readonly List<(ShapeKind Kind, Matrix4x4 Model, RlColor Color)> _boxes = [];
        private Camera3D _camera;
        private RlColor _sky;

        public int Count => _boxes.Count;

        public string Describe()
        {
            var counts = new Dictionary<ShapeKind, int>();
            foreach (var (kind, _, _) in _boxes)
            {
                counts[kind] = counts.GetValueOrDefault(kind) + 1;
            }
            return string.Join(", ", counts.Select(c => $"{c.Value} {c.Key}"));
        }

        public static BareScene From(GameRuntime runtime)
        {
            var scene = new BareScene();
            var shapes = new List<ShapeRenderer>();
            var cameras = new List<EngineCamera>();
            var roots = runtime.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(shapes);
                roots[i].GetComponentsInChildren(cameras);
            }
            var mirror = Matrix4x4.CreateScale(-1, 1, 1);
            foreach (var shape in shapes)
            {
                var size = shape.Size;
                var scale = shape.Shape switch
                {
                    ShapeKind.Sphere => new Vector3(size.X),
                    ShapeKind.Cylinder => new Vector3(size.X, size.Y, size.X),
                    _ => size,
                };
                var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset) * shape.Transform.LocalToWorld * mirror;
                scene._boxes.Add((shape.Shape, model, RaylibSpace.Color(shape.Color)));
            }
            var camera = cameras.Find(c => c.Main && c.Enabled) ?? throw new InvalidOperationException("the level has no main camera");
            scene._camera = RaylibSpace.Camera(camera);
            scene._sky = RaylibSpace.Color(camera.Background with { A = 1f });
            return scene;
        }

        public void Draw()
        {
            Raylib.ClearBackground(_sky);
            Raylib.BeginMode3D(_camera);
            Rlgl.DisableBackfaceCulling();
            for (var b = 0; b < _boxes.Count; b++)
            {
                var (kind, model, color) = _boxes[b];
                var centre = Vector3.Transform(Vector3.Zero, model);
                var scale = new Vector3(model.M11, model.M22, model.M33).Length() / MathF.Sqrt(3);
                switch (kind)
                {
                    case ShapeKind.Sphere:
                        Raylib.DrawSphereEx(centre, scale / 2, 12, 20, color);
                        continue;
                    case ShapeKind.Cylinder:
                        Raylib.DrawCylinder(centre, scale / 2, scale / 2, scale, 20, color);
                        continue;
                    default:
                        break;
                }
                Rlgl.CheckRenderBatchLimit(24);
                Rlgl.Begin(DrawMode.Quads);
                var faces = kind == ShapeKind.Box ? 6 : 1;
                for (var f = 0; f < faces; f++)
                {
                    var light = FaceLight[f];
                    Rlgl.Color4ub((byte)(color.R * light), (byte)(color.G * light), (byte)(color.B * light), color.A);
                    for (var k = 0; k < 4; k++)
                    {
                        var p = Vector3.Transform(faces == 1 ? PlaneCorners[k] : Corners[Faces[(f * 4) + k]], model);
                        Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    }
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
    }
}
