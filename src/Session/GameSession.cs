using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Game;
using Junction.Game.Replay;

namespace Junction.Session;

/// <summary>A headless run of a scene under the manual clock, driven by presses and taps at chosen moments.</summary>
/// <remarks>
/// Used by the game tests, the level checker and autoplay. Taps go through the normal input path. The game's
/// state lives in the runtime, so sessions on different threads run side by side; the accessors read through
/// this session's runtime (<see cref="GameRuntime.Invoke{T}"/>), so sessions on one thread may interleave.
/// </remarks>
public sealed class GameSession : IDisposable
{
    /// <summary>Seconds of one frame.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly HeadlessLoop _loop;

    private GameSession(GameRuntime runtime)
    {
        Runtime = runtime;
        _loop = new HeadlessLoop(runtime, FrameSeconds);
    }

    /// <summary>The runtime.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The loop that steps the runtime, one frame per <see cref="Frame"/>; listeners may join it.</summary>
    public HostLoop Loop => _loop;

    /// <summary>The game-state manager.</summary>
    public B_GM_GameManager GameManager => Read(() => B_GM_GameManager.instance) ?? throw new InvalidOperationException("the scene has no game manager");

    /// <summary>The current game state.</summary>
    public GameStates State => GameManager.CurrentGameState;

    /// <summary>The level instance in the scene, or null.</summary>
    public SceneObject? Level => Read(() => B_LC_LevelManager.instance)?.CurrentLevel;

    /// <summary>Boots <paramref name="scene"/> in a fresh runtime keeping its data in <paramref name="dataDir"/>.</summary>
    /// <param name="contentRoot">The content folder to read; null for the usual one (see <see cref="ContentLibrary.FindRoot"/>).</param>
    /// <param name="prepare">Runs on the new runtime before the scene loads (for example to point its level loaders elsewhere).</param>
    public static GameSession Boot(string dataDir, string scene = "Start", int seed = 7, bool logEnabled = false, Action<LogLine>? log = null, string? contentRoot = null, Action<GameRuntime>? prepare = null)
    {
        var runtime = new GameRuntime(new GameRuntimeOptions { Seed = seed, DataPath = dataDir, ContentRoot = contentRoot, ContentAssemblies = [GameAssembly.Assembly] });
        if (log is not null)
        {
            runtime.Log.Sink = log;
        }
        prepare?.Invoke(runtime);
        SceneLoader.Load(runtime, scene);
        if (runtime.Failure is { } failure)
        {
            runtime.Dispose();
            throw new InvalidOperationException($"the scene '{scene}' did not start: {failure.Message}", failure);
        }
        runtime.Log.Enabled = logEnabled;
        return new GameSession(runtime);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of wall time.</summary>
    /// <exception cref="InvalidOperationException">Game code failed and stopped the game (see <see cref="GameRuntime.Unhandled"/>).</exception>
    public void Run(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs one frame of the headless host loop.</summary>
    /// <exception cref="InvalidOperationException">Game code failed and stopped the game: tools and tests stop there too, instead of playing on.</exception>
    public void Frame()
    {
        _loop.RunFrame();
        if (Runtime.Failure is { } failure)
        {
            throw new InvalidOperationException($"the game stopped: {failure.Message}", failure);
        }
    }

    /// <summary>The screen centre of a widget (any component on an object with a rect transform).</summary>
    public Vector2 ScreenPointOf(Component widget) => ScreenPoints.Of(Runtime, widget);

    /// <summary>Queues a tap on a menu button through the input path (it clicks on the next frame).</summary>
    public void Click(UI_CButtonTMProSubframe button) =>
        Runtime.Input.Tap(ScreenPointOf(button.Button ?? throw new InvalidOperationException($"{button} has no button")));

    /// <summary>Queues a tap on a button of a menu card through the input path (it clicks on the next frame).</summary>
    public void Click(Junction.Engine.Widgets.Button button) => Runtime.Input.Tap(ScreenPointOf(button));

    /// <summary>Queues a tap on the main menu's start button.</summary>
    public void PressStart() => Click(Read(() => GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start)));

    /// <summary>Queues a tap on the game-over menu's success button.</summary>
    public void PressNext() => Click(Read(() => GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess)));

    /// <summary>Queues a tap on the game-over menu's retry: TRY AGAIN after a failure, RETRY beside NEXT LEVEL after a win.</summary>
    public void PressRetry() => Click(Read(() => GUIManager.GetButton(GUIManager.GameOver?.ShowsSuccess == true ? Enum_Menu_GameOverComponent.BTN_Retry : Enum_Menu_GameOverComponent.BTN_Fail)));

    // Reads the game's statics as this session's runtime holds them.
    private T Read<T>(Func<T> read) => Runtime.Invoke(read);

    /// <summary>Queues a tap on the road: a point of the screen that no widget covers.</summary>
    public void Tap() => Runtime.Input.Tap(FreePoint());

    /// <summary>A screen point over no widget, near the middle of the screen.</summary>
    public Vector2 FreePoint() => ScreenPoints.Free(Runtime);

    /// <summary>Ends the run: quit callbacks, then the scene torn down.</summary>
    public void Dispose()
    {
        Runtime.Dispose();
    }
}
