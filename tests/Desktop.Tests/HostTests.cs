using Base.UI;
using Junction.Engine;
using SDL;

namespace Junction.Desktop.Tests;

/// <summary>The hosts' frame loops in this process (the window through SDL's offscreen driver): how a run ends when game code fails.</summary>
[Collection("Window")]
public sealed unsafe class HostTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-host-" + Guid.NewGuid().ToString("N"));

    private string SaveFile => Path.Combine(_data, "Saves", "MainSave.save");

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <summary>Throws from its tenth frame callback: a fault of game code in the middle of play.</summary>
    public sealed class FailsInPlay : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 10)
            {
                throw new InvalidOperationException("boom in play");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailingCallback_SavesAndEndsTheRunWithExit1_AndOneLine(bool headless)
    {
        var options = new DesktopOptions { DataDir = _data, Headless = headless, Frames = 600 };
        GameRuntime Load()
        {
            var runtime = Program.CreateRuntime(options);
            // The boot wrote the save; take it away so that only the ending run can bring it back.
            File.Delete(SaveFile);
            runtime.Invoke(() => new SceneObject("faulty").AddComponent<FailsInPlay>());
            return runtime;
        }

        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            if (headless)
            {
                using var signals = new QuitSignals();
                using var runtime = Load();
                code = HeadlessHost.Run(runtime, options, signals);
            }
            else
            {
                code = WindowHost.Run(options, Load, offscreen: true);
            }
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Equal(ExitCodes.Failed, code);
        // A machine without a sound card says so once at start; that notice is not the failure's line.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith("Junction: no sound device", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith("Junction: ", line, StringComparison.Ordinal);
        Assert.Contains("boom in play", line, StringComparison.Ordinal);
        Assert.True(File.Exists(SaveFile), "the failing run did not save progress");
    }

    /// <summary>Records, each late update, the game time and whether the PAUSED card is on screen.</summary>
    public sealed class PauseProbe : Behaviour
    {
        public int Frames { get; private set; }

        public double GameTime { get; private set; }

        public bool CardShown { get; private set; }

        protected override void LateUpdate()
        {
            Frames++;
            GameTime = GameRuntime.Require().GameTime;
            CardShown = GUIManager.Paused?.Transform.LocalPosition.Length() < 1f;
        }
    }

    public static TheoryData<string, bool> PauseEvents => new()
    {
        { "escape in play", true },
        { "minimised", true },
        { "escape in the main menu", false }, // Esc pauses only in play
    };

    [Theory]
    [MemberData(nameof(PauseEvents))]
    public void TheWindowPaused_StopsGameTime_AndShowsThePausedCard(string how, bool pauses)
    {
        var options = new DesktopOptions { DataDir = _data, Frames = 20 };
        PauseProbe? probe = null;
        GameRuntime Load()
        {
            var runtime = Program.CreateRuntime(options);
            runtime.Invoke(() => probe = new SceneObject("probe").AddComponent<PauseProbe>());
            if (how == "escape in play")
            {
                runtime.Invoke(() => Base.B_GM_GameManager.instance!.StartGame());
            }
            // Queued before the first frame: the loop reads it before it steps the game at all. The scene
            // loads while the window opens, so the event waits for SDL's video (and its event queue) to be up;
            // pushed sooner, SDL refuses it.
            Assert.True(
                SpinWait.SpinUntil(() => SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO) != 0, TimeSpan.FromMinutes(1)),
                "the window never opened");
            var e = default(SDL_Event);
            if (how.StartsWith("escape", StringComparison.Ordinal))
            {
                e.type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
                e.key.key = SDL_Keycode.SDLK_ESCAPE;
            }
            else
            {
                e.type = (uint)SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED;
            }
            Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
            return runtime;
        }

        var code = WindowHost.Run(options, Load, offscreen: true);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(20, probe!.Frames);
        Assert.True(pauses == (probe.GameTime == 0), $"{how}: game time {probe.GameTime}");
        Assert.Equal(pauses, probe.CardShown);
    }
}
