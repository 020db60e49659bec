using System.Text.Json;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Game.Sound;

namespace Junction.Game.Replay;

/// <summary>Plays levels by themselves with the level checker's solutions, through the normal input path.</summary>
/// <remarks>
/// The host calls <see cref="BeforeFrame"/> before every step of the runtime. Taps go to a screen point over
/// no widget, button presses to the buttons' screen points, so the game sees exactly what a player's taps
/// would give. In <see cref="AutoplayMode.All"/> it presses the success button after each level and goes on
/// with the next. <see cref="Hint"/> restarts the current level and plays its solution under a banner; a
/// moment after the last tap, before the level would count as won, it restarts the level for the player, so
/// a hint never advances progress. Actions are timed in game time from the level's first update, at the
/// moments the checker's frames give them, so a hint plays the same at any frame rate.
/// </remarks>
public sealed class Autoplay : IHostListener
{
    /// <summary>Resource path of the solutions file (Resources/PATH.json).</summary>
    public const string SolutionsPath = "Levels/solutions";

    /// <summary>Name of the banner shown while a hint plays, a child of the menus' canvas.</summary>
    public const string BannerName = "HintBanner";

    /// <summary>Game seconds a hint goes on after its last tap: the lanes are seen to pass, and the level is not yet won.</summary>
    public const double HintTailSeconds = 1.5;

    // The game-over menu shows 2 s after the end; give it time to slide in.
    private const int NextDelayFrames = 3 * 60;

    private readonly GameRuntime _runtime;
    private readonly IReadOnlyDictionary<string, LevelSolution> _solutions;
    private SceneObject? _level;
    private double _elapsed;
    private double _tail;
    private bool _fresh;
    private double[] _actions = [];
    private int _next;
    private int _endedFrames;
    private bool _playing;

    /// <summary>Makes a driver of <paramref name="runtime"/> with <paramref name="solutions"/> by level name.</summary>
    public Autoplay(GameRuntime runtime, IReadOnlyDictionary<string, LevelSolution> solutions, AutoplayMode mode = AutoplayMode.All)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _solutions = solutions ?? throw new ArgumentNullException(nameof(solutions));
        Mode = mode;
        // Found by a recording, which leaves a hint's presses out.
        runtime.SetService(this);
    }

    /// <summary>What the driver does.</summary>
    public AutoplayMode Mode { get; private set; }

    /// <summary>Levels won under this driver, in order of play.</summary>
    public List<string> Won { get; } = [];

    /// <summary>A message when the driver stopped for a reason (a level without a solution, a lost level); else null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Reads the solutions file of <paramref name="runtime"/>'s content.</summary>
    /// <exception cref="InvalidDataException">The file is missing or malformed.</exception>
    public static IReadOnlyDictionary<string, LevelSolution> LoadSolutions(GameRuntime runtime) =>
        LoadSolutions(Path.Combine(ContentLibrary.For(runtime).Root, "Resources", SolutionsPath.Replace('/', Path.DirectorySeparatorChar) + ".json"));

    /// <summary>Reads a solutions file written by the level checker.</summary>
    /// <exception cref="InvalidDataException">The file is missing or malformed; the message names it.</exception>
    public static IReadOnlyDictionary<string, LevelSolution> LoadSolutions(string file)
    {
        if (!Junction.Engine.Storage.FileStore.EntryExists(file))
        {
            throw new InvalidDataException($"{file}: no solutions file (run: dotnet run --project tools/LevelCheck -- --write-solutions)");
        }
        try
        {
            using var doc = JsonDocument.Parse(Junction.Engine.Storage.FileStore.ReadRegularText(file, ContentLibrary.MaxFileBytes));
            var result = new Dictionary<string, LevelSolution>(StringComparer.Ordinal);
            foreach (var level in doc.RootElement.GetProperty("levels").EnumerateObject())
            {
                var taps = level.Value.GetProperty("taps").EnumerateArray().Select(t => t.GetDouble()).ToList();
                double? safest = level.Value.TryGetProperty("safest", out var gap) ? gap.GetDouble() : null;
                result[level.Name] = new LevelSolution(level.Value.GetProperty("start").GetDouble(), taps, safest);
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"{file}: malformed solutions file: {e.Message}", e);
        }
    }

    /// <summary>Restarts the current level and plays its solution once under a banner (a hint); the level then starts again for the player.</summary>
    /// <remarks>A level without a solution is left as it is, with <see cref="Problem"/> saying so.</remarks>
    public void Hint()
    {
        if (B_GM_GameManager.instance is not { } game || B_LC_LevelManager.instance?.CurrentLevel is not { } current)
        {
            return;
        }
        if (SolutionOf(current.Name) is null)
        {
            Problem = $"no solution for level {current.Name}";
            return;
        }
        Mode = AutoplayMode.Hint;
        Problem = null;
        game.RestartLevel();
        // Loaded between frames: its first update is the next frame.
        if (B_LC_LevelManager.instance?.CurrentLevel is { } level)
        {
            Begin(level, 0);
        }
        ShowBanner(true);
        GameSounds.Play(GameSound.Hint);
    }

    /// <summary>In a host's loop, this frame's press or tap goes in before each step.</summary>
    void IHostListener.BeforeStep(HostLoop loop) => BeforeFrame();

    /// <summary>Queues this frame's press or tap, if any; call before each step of the runtime.</summary>
    public void BeforeFrame()
    {
        if (Mode == AutoplayMode.Off || B_GM_GameManager.instance is not { } game)
        {
            return;
        }
        var level = B_LC_LevelManager.instance?.CurrentLevel;
        if (level is null)
        {
            return;
        }
        if (!ReferenceEquals(level, _level))
        {
            // A level loaded before the first step updates first in the next frame; one loaded by a
            // press updated already in the frame of the press.
            Begin(level, _runtime.FrameCount == 0 ? 0 : 1);
        }
        // Game time of the level's frames done so far; none yet right after the level began.
        if (_fresh)
        {
            _fresh = false;
        }
        else
        {
            _elapsed += _runtime.FrameDeltaTime;
        }
        if (!_playing)
        {
            return;
        }
        // The coming frame is taken to last as long as the last one; at a steady 60 frames a second
        // each action lands in exactly the checker's frame.
        var frameEnd = _elapsed + (_runtime.FrameDeltaTime > 0f ? _runtime.FrameDeltaTime : LevelFrames.FrameSeconds);
        if (_next < _actions.Length)
        {
            while (_next < _actions.Length && _actions[_next] <= frameEnd + 1e-6)
            {
                // Each action counts at its own moment inside the coming frame, whatever the frame rate.
                var at = _runtime.GameTime + Math.Max(0, _actions[_next] - _elapsed);
                if (_next == 0)
                {
                    Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start), at);
                }
                else if (ScreenPoints.TryFree(_runtime, out var free))
                {
                    _runtime.Input.TapAt(free, at);
                }
                else
                {
                    // Nothing of the road to tap (a card covers it): the solution cannot be shown, so stop here.
                    Problem = $"{level.Name}: no free point of the road to tap";
                    if (Mode == AutoplayMode.Hint)
                    {
                        EndHint(game);
                    }
                    else
                    {
                        _playing = false;
                        Mode = AutoplayMode.Off;
                    }
                    return;
                }
                _next++;
            }
            _tail = 0;
            return;
        }
        if (Mode == AutoplayMode.Hint)
        {
            _tail += _runtime.FrameDeltaTime;
            if (_tail >= HintTailSeconds || game.CurrentGameState == GameStates.End)
            {
                EndHint(game);
            }
            return;
        }
        if (game.CurrentGameState != GameStates.End)
        {
            return;
        }
        if (++_endedFrames < NextDelayFrames)
        {
            return;
        }
        _playing = false;
        var won = GUIManager.GameOver?.SuccessPart?.ActiveSelf == true;
        if (!won)
        {
            Problem = $"{level.Name} was lost under autoplay";
            Mode = AutoplayMode.Off;
            return;
        }
        Won.Add(level.Name);
        Click(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess));
    }

    /// <summary>Starts counting frames of <paramref name="level"/>; the checker's level frame 1 is its first update.</summary>
    private void Begin(SceneObject level, int framesDone)
    {
        _level = level;
        _elapsed = framesDone == 0 ? 0 : _runtime.FrameDeltaTime;
        _tail = 0;
        _fresh = true;
        _next = 0;
        _endedFrames = 0;
        if (SolutionOf(level.Name) is not { } solution)
        {
            Problem = $"no solution for level {level.Name}";
            _playing = false;
            return;
        }
        _actions = [AtFrame(solution.Start), .. solution.Taps.Select(AtFrame)];
        _playing = true;
    }

    // A shipped level's solution from the file; a made level's from its proof.
    private LevelSolution? SolutionOf(string name) =>
        _solutions.TryGetValue(name, out var solution) ? solution : B_LC_LevelManager.instance?.Made?.SolutionOf(name);

    // The end of the checker's frame for a moment of the solution, in game seconds from the level's first update.
    private static double AtFrame(double seconds) => LevelFrames.FrameOf(seconds) * LevelFrames.FrameSeconds;

    // The solution has been shown: the level starts again, for the player, before it could count as won.
    private void EndHint(B_GM_GameManager game)
    {
        _playing = false;
        Mode = AutoplayMode.Off;
        ShowBanner(false);
        game.RestartLevel();
    }

    private static void ShowBanner(bool show)
    {
        var canvas = GUIManager.Main?.Transform.Parent;
        if (canvas is null)
        {
            return;
        }
        foreach (var child in canvas.Children)
        {
            if (child.SceneObject.Name == BannerName)
            {
                child.SceneObject.SetActive(show);
            }
        }
    }

    private void Click(UI_CButtonTMProSubframe button, double? at = null)
    {
        var point = ScreenPoints.Of(_runtime, button.Button ?? throw new InvalidOperationException($"{button} has no button"));
        if (at is { } time)
        {
            _runtime.Input.TapAt(point, time);
        }
        else
        {
            _runtime.Input.Tap(point);
        }
    }
}
