using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Base;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Session;
using Silk.NET.OpenGL;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Bench;

/// <summary>The windowed frame of the heaviest level against a bare SDL3 + GL loop drawing the same picture, in one window.</summary>
/// <remarks>
/// The window is opened as the game opens it (<see cref="GlWindow.OpenForGame"/>: no multisampling). The game
/// frame is what the desktop host does: one step of 1/60 s, then <see cref="SceneRenderer"/> draws the scene and
/// its canvas, then the swap. The fair floor (<see cref="FairFloor"/>) draws the game's own frames again from what
/// its renderer sent, recorded beforehand, with no game code; the still floor draws the shapes of one moment only.
/// Each figure is the main thread's CPU time a frame (the driver's render threads excluded), with the process's
/// CPU and wall time beside it. Needs a display;
/// under CI: <c>LP_NUM_THREADS=2 xvfb-run -a -s "-screen 0 1280x1024x24"</c>.
/// </remarks>
internal static partial class WindowBench
{
    private const int Warmup = 120;

    /// <summary>Runs <paramref name="frames"/> measured frames of each loop, in play and then on the card, and prints them and their ratios to the fair floor; returns the exit code.</summary>
    /// <remarks>
    /// The loops take turns in rounds of a tenth of the frames each, so a change of load on a shared machine
    /// falls on all of them alike; each figure is the median over the rounds, and each ratio the median of the
    /// rounds' own ratios.
    /// </remarks>
    public static int Run(int frames)
    {
        using var played = HeaviestLevel.Open("window", inPlay: true);
        if (played is null)
        {
            return 2;
        }
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"{PlayedLevel.LevelName}, {played.View.Describe()}; {Math.Max(1, frames / Rounds) * Rounds} frames of each loop after {Warmup} of warm-up, in {Rounds} rounds taking turns"));
        Console.WriteLine("medians a frame: main-thread CPU, process CPU (the rasteriser's threads too), wall");
        MeasureScene(played, frames, "in play (every lane but the last driving, no card)");
        if (!played.Level.InPlay)
        {
            Console.Error.WriteLine("window: the level left play while measured");
            return 1;
        }
        // The last tap played late would crash a car: the card is measured on the level played again whole.
        played.Play(inPlay: false);
        MeasureScene(played, frames, "on the CLEAR ROAD! card");
        return 0;
    }

    private const int Rounds = 10;



    private static void MeasureScene(HeaviestLevel played, int frames, string scene)
    {
        var (view, renderer) = (played.View, played.View.Renderer);
        for (var i = 0; i < Warmup; i++)
        {
            view.Frame();
        }
        played.TakeFloors();
        Action[] loops = [view.Frame, view.Draw, played.FairFrame, played.StillFrame];
        foreach (var loop in loops)
        {
            for (var i = 0; i < Warmup; i++)
            {
                loop();
            }
        }
        var block = Math.Max(1, frames / Rounds);
        var samples = loops.Select(_ => new List<Sample>()).ToArray();
        var (redraws, uploads, walks, gameFrames) = (0L, 0L, 0L, 0);
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < loops.Length; k++)
            {
                var before = (renderer.CanvasRedraws, view.Uploads, view.SceneChanges);
                samples[k].Add(Measure(block, loops[k]));
                if (k == 0)
                {
                    // Only the game loop's own redraws and uploads are reported.
                    gameFrames += block;
                    redraws += renderer.CanvasRedraws - before.CanvasRedraws;
                    uploads += view.Uploads - before.Uploads;
                    walks += view.SceneChanges - before.SceneChanges;
                }
            }
        }
        var (game, drawOnly, fair, still) = (Median(samples[0]), Median(samples[1]), Median(samples[2]), Median(samples[3]));
        double Ratio(int k, Func<Sample, double> of) => MedianOf(samples[k].Zip(samples[2], (g, b) => of(g) / of(b)));

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"-- {scene}"));
        Console.WriteLine(string.Create(ci, $"{renderer.ShapesDrawn} shapes ({uploads / (double)gameFrames:F0} sent again a frame of the game loop; the scene walked again in {walks} of its frames), {renderer.SpritesDrawn} sprites, {renderer.ParticlesDrawn} particles, sky {(renderer.SkyDrawn ? "drawn" : "left out")}, {renderer.CanvasQuads} canvas quads (drawn again in {redraws} of the game's {gameFrames} measured frames; shown as {renderer.CanvasRectangles.All} rectangles, {renderer.CanvasRectangles.Filled} of them filled with one colour, {renderer.CanvasRectangles.Opaque} opaque ones before the 3D view, {renderer.CanvasRectangles.Pixels} pixels in all{(renderer.BackdropTinted ? ", the backdrop mixed into the 3D passes" : "")}); fair floor: {played.Fair.Frames} recorded frames in turn, {played.Fair.Shapes.All} shapes ({played.Fair.Shapes.Moving} of kinds sent each frame), {played.Fair.Tiles.All} canvas rectangles ({played.Fair.Tiles.First} first); its picture against the game's of the same frame: {played.Differing} of {view.Width * view.Height} pixels differ by more than 2 steps"));
        Console.WriteLine(string.Create(ci, $"game frame (step + SceneRenderer + swap): CPU {game.CpuMs:F3} ms, process {game.ProcessMs:F3} ms, wall {game.WallMs:F3} ms ({1000 / game.WallMs:F1} fps), {game.Bytes:F1} managed bytes"));
        Console.WriteLine(string.Create(ci, $"SceneRenderer alone (no step):           CPU {drawOnly.CpuMs:F3} ms, process {drawOnly.ProcessMs:F3} ms, wall {drawOnly.WallMs:F3} ms, {drawOnly.Bytes:F1} managed bytes"));
        Console.WriteLine(string.Create(ci, $"fair floor (the game's frames replayed): CPU {fair.CpuMs:F3} ms, process {fair.ProcessMs:F3} ms, wall {fair.WallMs:F3} ms ({1000 / fair.WallMs:F1} fps)"));
        Console.WriteLine(string.Create(ci, $"still floor (shapes once, opaque tiles): CPU {still.CpuMs:F3} ms, process {still.ProcessMs:F3} ms, wall {still.WallMs:F3} ms"));
        Console.WriteLine(Junction.Desktop.Diagnostics.MemoryReport.Line());
        Console.WriteLine(string.Create(ci, $"ratio game / fair floor: CPU {Ratio(0, x => x.CpuMs):F2}, process {Ratio(0, x => x.ProcessMs):F2}, wall {Ratio(0, x => x.WallMs):F2} (goal at most 1.10 each); game / still floor: CPU {MedianOf(samples[0].Zip(samples[3], (g, b) => g.CpuMs / b.CpuMs)):F2}, process {MedianOf(samples[0].Zip(samples[3], (g, b) => g.ProcessMs / b.ProcessMs)):F2}, wall {MedianOf(samples[0].Zip(samples[3], (g, b) => g.WallMs / b.WallMs)):F2}"));
    }

    /// <summary>Plays the heaviest level and the bare loop, each paced as the game paces its window, for <paramref name="seconds"/> each, and prints the process CPU a second of each; returns the exit code.</summary>
    /// <remarks>
    /// Process CPU counts every thread, the driver's rasteriser threads too: what the machine spends to show the game.
    /// The two loops take turns in ten rounds, so a change of load on a shared machine falls on both alike; the
    /// ratio is the median of the rounds' own ratios.
    /// </remarks>
    public static int RunPaced(double seconds)
    {
        using var played = HeaviestLevel.Open("paced");
        if (played is null)
        {
            return 2;
        }
        var view = played.View;
        var refresh = view.Window.RefreshRate;
        const int Rounds = 10;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"{PlayedLevel.LevelName}, {view.Describe()}; display refresh {(refresh > 0 ? refresh.ToString("0.##", ci) : "unknown")}, paced as the game paces; {seconds:0.#} s each in {Rounds} rounds taking turns, after 1 s of warm-up"));
        var gamePacer = new Junction.Desktop.FramePacer(refresh);
        var barePacer = new Junction.Desktop.FramePacer(refresh);
        Paced(1, gamePacer, view.Frame);
        played.TakeFloors();
        Paced(1, barePacer, played.FairFrame);
        var game = new List<(double Cpu, double Fps)>();
        var raw = new List<(double Cpu, double Fps)>();
        for (var round = 0; round < Rounds; round++)
        {
            game.Add(Paced(seconds / Rounds, gamePacer, view.Frame));
            raw.Add(Paced(seconds / Rounds, barePacer, played.FairFrame));
        }
        var ratios = game.Zip(raw, (g, b) => g.Cpu / b.Cpu).ToList();
        Console.WriteLine("rounds, process CPU a second, game / bare: " + string.Join(", ", game.Zip(raw, (g, b) => string.Create(ci, $"{g.Cpu * 1000:F0}/{b.Cpu * 1000:F0}"))));
        Console.WriteLine(string.Create(ci, $"game: median {MedianOf(game.Select(g => g.Cpu)) * 1000:F0} ms of CPU a second at {MedianOf(game.Select(g => g.Fps)):F1} fps; bare loop: {MedianOf(raw.Select(b => b.Cpu)) * 1000:F0} ms at {MedianOf(raw.Select(b => b.Fps)):F1} fps"));
        Console.WriteLine(string.Create(ci, $"ratio game / bare: median {MedianOf(ratios):F2} (rounds {ratios.Min():F2} to {ratios.Max():F2})"));
        return 0;
    }

    /// <summary>Plays still screens as the window host runs them, with still frames left out and then drawn, and prints the process CPU a second of each; returns the exit code.</summary>
    /// <remarks>
    /// The screens: the heaviest level paused in play (the PAUSED card over it, nothing moving), and its CLEAR ROAD!
    /// card at rest, unpaused (the cars behind it drive on, so its frames are not still). Each is paced as the
    /// game paces its window, the wait between frames ended early by an event while the screen is still.
    /// </remarks>
    public static int RunStill(double seconds)
    {
        using var played = HeaviestLevel.Open("still", inPlay: true);
        if (played is null)
        {
            return 2;
        }
        var view = played.View;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"{PlayedLevel.LevelName}, {view.Describe()}; paced as the game paces its window; {seconds:0.#} s each, after 1 s of warm-up"));
        void Screen(string name)
        {
            var (cpuStill, fpsStill, still) = PacedStill(seconds, view, skip: true);
            var (cpuDrawn, fpsDrawn, _) = PacedStill(seconds, view, skip: false);
            Console.WriteLine(string.Create(ci, $"{name}: still frames left out {cpuStill:F3} cores at {fpsStill:F1} fps ({still:P0} of frames still); every frame drawn {cpuDrawn:F3} cores at {fpsDrawn:F1} fps; ratio {cpuStill / cpuDrawn:F2}"));
        }
        view.Runtime.Pause(true);
        Screen("paused in play");
        view.Runtime.Pause(false);
        played.Play(inPlay: false);
        Screen("CLEAR ROAD! card, unpaused");
        return 0;
    }

    private static unsafe void DrainEvents()
    {
        SDL.SDL_Event e;
        while (SDL.SDL3.SDL_PollEvent(&e))
        {
        }
    }

    // As the window host: step, draw, swap unless still, pace; returns cores of process CPU, the frame rate and the share of still frames.
    private static (double Cores, double Fps, double Still) PacedStill(double seconds, GameWindow view, bool skip)
    {
        var renderer = view.Renderer;
        var pacer = new Junction.Desktop.FramePacer(view.Window.RefreshRate);
        (double, double, double) Run(double s)
        {
            var process = CpuSeconds(ClockProcessCpuTimeId);
            var wall = Stopwatch.StartNew();
            var (frames, still) = (0, 0);
            var start = SDL.SDL3.SDL_GetTicksNS();
            while (wall.Elapsed.TotalSeconds < s)
            {
                // The host takes every pending event each frame; left queued, they would end every wait at once.
                DrainEvents();
                view.Runtime.Step(1.0 / 60.0);
                renderer.SkipStill = skip;
                renderer.Draw(view.Runtime, view.Width, view.Height);
                if (renderer.LastDrawStill)
                {
                    still++;
                }
                else
                {
                    view.Window.Swap();
                }
                frames++;
                var wait = pacer.AfterPresent(start, SDL.SDL3.SDL_GetTicksNS());
                if (wait > 0)
                {
                    Junction.Desktop.StillWait.Wait(wait, wakeOnEvent: renderer.LastDrawStill);
                }
                start = SDL.SDL3.SDL_GetTicksNS();
            }
            var elapsed = wall.Elapsed.TotalSeconds;
            renderer.SkipStill = false;
            return ((CpuSeconds(ClockProcessCpuTimeId) - process) / elapsed, frames / elapsed, still / (double)frames);
        }
        Run(1);
        return Run(seconds);
    }

    /// <summary>Draws a level at the content rules' limits (16 lanes of 16 cars: 256, 13 lanes driving from the start) in the game's window for <paramref name="frames"/> frames, unpaced, and prints its frame rate; returns the exit code.</summary>
    public static int RunLimits(int frames)
    {
        var file = Path.Combine(Path.GetTempPath(), $"junction-limits-{Environment.ProcessId}.json");
        string[] colours = ["red", "blue", "green", "yellow"];
        var lanes = string.Join(",\n", Enumerable.Range(0, LevelRules.MaxLanes).Select(i => string.Create(CultureInfo.InvariantCulture,
            $"{{ \"color\": \"{colours[i % 4]}\", \"axis\": \"z\", \"dir\": 1, \"offset\": {(i * 4) - 30}, \"target\": 40, \"cars\": {LevelRules.MaxCarsPerLevel / LevelRules.MaxLanes}{(i >= 3 ? ", \"atStart\": true" : "")} }}")));
        File.WriteAllText(file, $"{{ \"main\": [ {{ \"name\": \"Limits\", \"levelCount\": 1, \"theme\": \"meadow\", \"seed\": 1, \"lanes\": [\n{lanes} ] }} ] }}\n");
        using var view = GameWindow.Open("limits");
        if (view is null)
        {
            return 2;
        }
        using var sandbox = LevelSandbox.Create("Limits", descriptions: file);
        File.Delete(file);
        using var session = sandbox.Boot();
        view.Attach(session.Runtime);
        session.Run(5.0);
        for (var i = 0; i < Warmup; i++)
        {
            view.Frame();
        }
        var game = Measure(frames, view.Frame);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"{LevelRules.MaxCarsPerLevel} cars on {LevelRules.MaxLanes} lanes ({session.Runtime.Physics.BodyCount} bodies), {view.Describe()}; {frames} frames after {Warmup} of warm-up, {view.Renderer.ShapesDrawn} shapes"));
        Console.WriteLine(string.Create(ci, $"game frame (step + SceneRenderer + swap): CPU {game.CpuMs:F3} ms a frame, wall {game.WallMs:F3} ms ({1000 / game.WallMs:F1} fps)"));
        return 0;
    }

    // Runs frames for `seconds` of wall time paced by a FramePacer; returns process CPU seconds a second and the frame rate.
    private static (double Cpu, double Fps) Paced(double seconds, Junction.Desktop.FramePacer pacer, Action frame)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var frames = 0;
        var start = SDL.SDL3.SDL_GetTicksNS();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
            var wait = pacer.AfterPresent(start, SDL.SDL3.SDL_GetTicksNS());
            if (wait > 0)
            {
                SDL.SDL3.SDL_DelayNS(wait);
            }
            start = SDL.SDL3.SDL_GetTicksNS();
        }
        var elapsed = wall.Elapsed.TotalSeconds;
        process.Refresh();
        return ((process.TotalProcessorTime - cpu0).TotalSeconds / elapsed, frames / elapsed);
    }

    /// <summary>Per-frame figures of one run of a loop.</summary>
    private readonly record struct Sample(double CpuMs, double ProcessMs, double WallMs, double Bytes);

    private static Sample Measure(int frames, Action frame)
    {
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var cpu0 = CpuSeconds(ClockThreadCpuTimeId);
        var process0 = CpuSeconds(ClockProcessCpuTimeId);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        var elapsed = wall.Elapsed.TotalMilliseconds;
        var process = CpuSeconds(ClockProcessCpuTimeId) - process0;
        var cpu = CpuSeconds(ClockThreadCpuTimeId) - cpu0;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return new Sample(cpu * 1000 / frames, process * 1000 / frames, elapsed / frames, bytes / (double)frames);
    }

    private static Sample Median(List<Sample> samples) => new(
        MedianOf(samples.Select(s => s.CpuMs)), MedianOf(samples.Select(s => s.ProcessMs)), MedianOf(samples.Select(s => s.WallMs)), MedianOf(samples.Select(s => s.Bytes)));

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private const int ClockProcessCpuTimeId = 2;
    private const int ClockThreadCpuTimeId = 3;

    private static double CpuSeconds(int clock) => ClockGetTime(clock, out var t) == 0 ? t.Seconds + (t.Nanoseconds * 1e-9) : double.NaN;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>The heaviest level played in the game's window, and the floors of its picture beside it.</summary>
    private sealed class HeaviestLevel : IDisposable
    {
        // Game frames the fair floor records and replays in turn: a second of play.
        private const int RecordedFrames = 60;

        private FairFloor? _fair;
        private StillFloor? _still;

        private PlayedLevel _level;

        private HeaviestLevel(GameWindow view, PlayedLevel level)
        {
            View = view;
            _level = level;
            view.Attach(level.Session.Runtime);
        }

        public GameWindow View { get; }

        public PlayedLevel Level => _level;

        /// <summary>The fair floor of the picture as <see cref="TakeFloors"/> last took it.</summary>
        public FairFloor Fair => _fair ?? throw new InvalidOperationException("no floor taken");

        /// <summary>Pixels of the fair floor's picture that differ from the game's of the same recorded frame by more than two 8-bit steps.</summary>
        public int Differing { get; private set; }

        /// <summary>Opens the window and plays the level; null, with a line saying why, where there is no display.</summary>
        public static HeaviestLevel? Open(string mode, bool inPlay = false) => GameWindow.Open(mode) is { } view ? new HeaviestLevel(view, PlayedLevel.Start(inPlay: inPlay)) : null;

        /// <summary>Plays the level again from its boot, in the window from now on.</summary>
        public void Play(bool inPlay)
        {
            _level.Dispose();
            _level = PlayedLevel.Start(inPlay: inPlay);
            View.Attach(_level.Session.Runtime);
        }

        /// <summary>Records the fair floor from the game's next frames and takes the still floor from the scene as it then stands; the floor's picture is checked against the game's last recorded frame.</summary>
        public void TakeFloors()
        {
            _fair?.Dispose();
            _still?.Dispose();
            var (gl, runtime, renderer) = (View.Window.Gl, View.Runtime, View.Renderer);
            var cameras = new List<EngineCamera>();
            for (var i = 0; i < runtime.Roots.Count; i++)
            {
                runtime.Roots[i].GetComponentsInChildren(cameras);
            }
            var camera = cameras.Find(c => c.Main && c.Enabled) ?? throw new InvalidOperationException("the level has no main camera");
            var (frames, reference) = (0, Array.Empty<byte>());
            _fair = FairFloor.Record(gl, renderer, camera, View.Width, View.Height, RecordedFrames, () =>
            {
                runtime.Step(1.0 / 60.0);
                renderer.Draw(runtime, View.Width, View.Height);
                if (++frames == RecordedFrames)
                {
                    reference = FairFloor.ReadBack(gl, View.Width, View.Height);
                }
                View.Window.Swap();
            });
            _fair.Rewind(RecordedFrames - 1);
            _fair.Draw();
            Differing = _fair.Differing(reference, 2);
            View.Window.Swap();
            _fair.Rewind(0);
            _still = StillFloor.From(gl, runtime, renderer, View.Width, View.Height);
        }

        /// <summary>One frame of the fair floor: the next recorded frame drawn again, then the swap.</summary>
        public void FairFrame()
        {
            Fair.Draw();
            View.Window.Swap();
        }

        /// <summary>One frame of the still floor: the shapes as they stood, the opaque tiles, the swap.</summary>
        public void StillFrame()
        {
            _still!.Draw();
            View.Window.Swap();
        }

        public void Dispose()
        {
            _fair?.Dispose();
            _still?.Dispose();
            _level.Dispose();
            View.Dispose();
        }
    }

    /// <summary>The game's window with its fonts and a renderer, drawing one runtime at the window's pixel size.</summary>
    private sealed class GameWindow : IDisposable
    {
        private SceneRenderer? _renderer;
        private GameRuntime? _runtime;

        private GameWindow(GlWindow window)
        {
            Window = window;
            Fonts = Fonts.Load(window.Gl);
            (Width, Height) = window.PixelSize;
        }

        public GlWindow Window { get; }

        public Fonts Fonts { get; }

        public int Width { get; }

        public int Height { get; }

        public SceneRenderer Renderer => _renderer ?? throw new InvalidOperationException("no runtime attached");

        public GameRuntime Runtime => _runtime ?? throw new InvalidOperationException("no runtime attached");

        /// <summary>Game frames so far whose step changed what the scene holds (<see cref="GameRuntime.SceneVersion"/>), so that the renderer walked it again.</summary>
        public long SceneChanges { get; private set; }

        /// <summary>Shape instances sent again over all game frames so far.</summary>
        public long Uploads { get; private set; }

        /// <summary>Opens the window as the game does and shows it; null, with a line saying why, where there is no display.</summary>
        public static GameWindow? Open(string mode)
        {
            try
            {
                var window = GlWindow.OpenForGame();
                window.Show();
                return new GameWindow(window);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"{mode}: {e.Message}; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
                return null;
            }
        }

        /// <summary>Draws <paramref name="runtime"/> from now on, telling it the window's size.</summary>
        public void Attach(GameRuntime runtime)
        {
            _renderer?.Dispose();
            _runtime = runtime;
            runtime.ScreenSize = (Width, Height);
            _renderer = new SceneRenderer(Window.Gl, Fonts);
        }

        /// <summary>One game frame as the host runs it: a step of 1/60 s, the drawing, the swap.</summary>
        public void Frame()
        {
            var version = Runtime.SceneVersion;
            Runtime.Step(1.0 / 60.0);
            SceneChanges += version != Runtime.SceneVersion ? 1 : 0;
            Draw();
            Uploads += Renderer.ShapesUploaded;
        }

        /// <summary>The drawing and the swap, without a step.</summary>
        public void Draw()
        {
            Renderer.Draw(Runtime, Width, Height);
            Window.Swap();
        }

        /// <summary>What is measured, for the first line of a report.</summary>
        public string Describe() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}, {Window.Renderer}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");

        public void Dispose()
        {
            _renderer?.Dispose();
            Fonts.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>The level's shapes as they stood, sent once and drawn instanced with no game code: the still floor, the fair floor of earlier rounds.</summary>
    /// <remarks>
    /// It draws the shapes of one moment with the game's meshes, back faces culled on closed opaque meshes, the
    /// card's opaque tiles put on the screen first at the nearest depth (as one colour), the colour left uncleared
    /// where the ground lies behind every pixel. It draws no text, sprites, puffs, roads or the canvas's
    /// translucent tiles and sends no instance again: a still, partial picture, cheaper than the game's. Kept
    /// beside the fair floor to show what the moving picture's passes cost.
    /// </remarks>
    private sealed class StillFloor : IDisposable
    {
        private const string VertexSource = """
            #version 330 core
            layout(location = 0) in vec3 aPos;
            layout(location = 1) in vec3 aNormal;
            layout(location = 2) in vec4 iModel0;
            layout(location = 3) in vec4 iModel1;
            layout(location = 4) in vec4 iModel2;
            layout(location = 5) in vec4 iModel3;
            layout(location = 6) in vec4 iColor;
            uniform mat4 uViewProj;
            out vec4 vColor;
            void main() {
                mat4 model = mat4(iModel0, iModel1, iModel2, iModel3);
                vec3 n = normalize(mat3(model) * aNormal);
                vColor = vec4(iColor.rgb * (0.45 + 0.55 * max(0.0, n.y)), iColor.a);
                gl_Position = uViewProj * (model * vec4(aPos, 1.0));
            }
            """;

        private const string FragmentSource = """
            #version 330 core
            in vec4 vColor;
            out vec4 oColor;
            void main() { oColor = vColor; }
            """;

        private const string TileVertexSource = """
            #version 330 core
            layout(location = 0) in vec2 aPos;
            void main() { gl_Position = vec4(aPos, -1.0, 1.0); }
            """;

        private const string TileFragmentSource = """
            #version 330 core
            uniform vec4 uColor;
            out vec4 oColor;
            void main() { oColor = uColor; }
            """;

        private readonly GL _gl;
        private readonly GlProgram _program;
        private readonly GlProgram _tileProgram;
        private readonly List<(uint Vao, uint[] Buffers, uint Indices, uint Instances, bool Cull)> _kinds = [];
        private Matrix4x4 _viewProjection;
        private Color _sky;
        private bool _clearColour;
        private int _viewProj;
        private int _width;
        private int _height;
        private uint _tileVao;
        private uint _tileVbo;
        private uint _tileVertices;

        private StillFloor(GL gl)
        {
            _gl = gl;
            _program = new GlProgram(gl, "bare", VertexSource, FragmentSource);
            _tileProgram = new GlProgram(gl, "bare tiles", TileVertexSource, TileFragmentSource);
        }

        public int Count { get; private set; }

        /// <summary>Opaque tiles put on the screen before the shapes.</summary>
        public int Tiles => (int)_tileVertices / 6;

        /// <summary>Takes the shapes of <paramref name="runtime"/>'s scene as they stand, and the opaque tiles and the sky of <paramref name="renderer"/>'s last frame.</summary>
        public static unsafe StillFloor From(GL gl, GameRuntime runtime, SceneRenderer renderer, int width, int height)
        {
            var scene = new StillFloor(gl);
            var shapes = new List<ShapeRenderer>();
            var cameras = new List<EngineCamera>();
            var roots = runtime.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(shapes);
                roots[i].GetComponentsInChildren(cameras);
            }
            var camera = cameras.Find(c => c.Main && c.Enabled) ?? throw new InvalidOperationException("the level has no main camera");
            scene._viewProjection = SceneRenderer.ViewProjection(camera, width / (float)height);
            scene._sky = camera.Background;
            scene._clearColour = renderer.SkyDrawn;
            scene._width = width;
            scene._height = height;
            scene._viewProj = scene._program.Uniform("uViewProj");
            for (var k = 0; k < ShapeBatch.Kinds; k++)
            {
                var mesh = ShapeBatch.MeshOf(k);
                var data = new List<float>();
                var cull = ShapeBatch.IsClosed(k);
                foreach (var shape in shapes)
                {
                    if (!shape.IsActiveAndEnabled || ShapeBatch.KindOf(shape) != k)
                    {
                        continue;
                    }
                    var m = ShapeBatch.ModelOf(shape);
                    cull &= shape.Color.A >= 1f && m.GetDeterminant() >= 0f;
                    data.AddRange([m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44]);
                    data.AddRange([shape.Color.R, shape.Color.G, shape.Color.B, shape.Color.A]);
                }
                var count = data.Count / 20;
                scene.Count += count;
                var vao = gl.GenVertexArray();
                var vbo = gl.GenBuffer();
                var ebo = gl.GenBuffer();
                var ibo = gl.GenBuffer();
                gl.BindVertexArray(vao);
                gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
                gl.BufferData<float>(BufferTargetARB.ArrayBuffer, mesh.Vertices, BufferUsageARB.StaticDraw);
                gl.EnableVertexAttribArray(0);
                gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 24, (void*)0);
                gl.EnableVertexAttribArray(1);
                gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, 24, (void*)12);
                gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
                gl.BufferData<ushort>(BufferTargetARB.ElementArrayBuffer, mesh.Indices, BufferUsageARB.StaticDraw);
                gl.BindBuffer(BufferTargetARB.ArrayBuffer, ibo);
                gl.BufferData<float>(BufferTargetARB.ArrayBuffer, [.. data], BufferUsageARB.StaticDraw);
                for (uint a = 0; a < 5; a++)
                {
                    gl.EnableVertexAttribArray(2 + a);
                    gl.VertexAttribPointer(2 + a, 4, VertexAttribPointerType.Float, false, 80, (void*)(a * 16));
                    gl.VertexAttribDivisor(2 + a, 1);
                }
                gl.BindVertexArray(0);
                scene._kinds.Add((vao, [vbo, ebo, ibo], (uint)mesh.Indices.Length, (uint)count, cull));
            }
            {
                var boxes = new List<PixelBox>();
                renderer.AddCanvasOpaqueBoxes(boxes);
                var corners = new List<float>();
                foreach (var b in boxes)
                {
                    var (x0, y0, x1, y1) = ((b.X0 * 2f / width) - 1f, (b.Y0 * 2f / height) - 1f, (b.X1 * 2f / width) - 1f, (b.Y1 * 2f / height) - 1f);
                    corners.AddRange([x0, y0, x1, y0, x0, y1, x1, y0, x1, y1, x0, y1]);
                }
                scene._tileVertices = (uint)(corners.Count / 2);
                scene._tileVao = gl.GenVertexArray();
                scene._tileVbo = gl.GenBuffer();
                gl.BindVertexArray(scene._tileVao);
                gl.BindBuffer(BufferTargetARB.ArrayBuffer, scene._tileVbo);
                gl.BufferData<float>(BufferTargetARB.ArrayBuffer, [.. corners], BufferUsageARB.StaticDraw);
                gl.EnableVertexAttribArray(0);
                gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, 8, (void*)0);
                gl.BindVertexArray(0);
                scene._tileProgram.Use();
                gl.Uniform4(scene._tileProgram.Uniform("uColor"), 1f, 1f, 1f, 1f);
            }
            return scene;
        }

        public void Draw()
        {
            var gl = _gl;
            gl.Viewport(0, 0, (uint)_width, (uint)_height);
            gl.Disable(EnableCap.Blend);
            gl.Enable(EnableCap.DepthTest);
            gl.DepthMask(true);
            gl.ClearColor(_sky.R, _sky.G, _sky.B, 1f);
            gl.Clear(_clearColour ? ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit : ClearBufferMask.DepthBufferBit);
            if (_tileVertices > 0)
            {
                gl.DepthFunc(DepthFunction.Always);
                _tileProgram.Use();
                gl.BindVertexArray(_tileVao);
                gl.DrawArrays(PrimitiveType.Triangles, 0, _tileVertices);
            }
            gl.DepthFunc(DepthFunction.Lequal);
            gl.FrontFace(FrontFaceDirection.CW);
            _program.Use();
            _program.Set(_viewProj, in _viewProjection);
            foreach (var (vao, _, indices, instances, cull) in _kinds)
            {
                if (instances == 0)
                {
                    continue;
                }
                GlState.Set(gl, EnableCap.CullFace, cull);
                gl.BindVertexArray(vao);
                unsafe
                {
                    gl.DrawElementsInstanced(PrimitiveType.Triangles, indices, DrawElementsType.UnsignedShort, null, instances);
                }
            }
            gl.Disable(EnableCap.CullFace);
            gl.BindVertexArray(0);
        }

        public void Dispose()
        {
            foreach (var (vao, buffers, _, _, _) in _kinds)
            {
                _gl.DeleteVertexArray(vao);
                _gl.DeleteBuffers(buffers);
            }
            _gl.DeleteVertexArray(_tileVao);
            _gl.DeleteBuffer(_tileVbo);
            _program.Dispose();
            _tileProgram.Dispose();
        }
    }
}
