using System.Text.Json;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Content;

namespace Junction.Game.Replay;

/// <summary>Plays levels by themselves with the level checker's solutions, through the normal input path.</summary>
/// <remarks>
/// The host calls <see cref="BeforeFrame"/> before every step of the runtime. Taps go to a screen point over
/// no widget, button presses to the buttons' screen points, so the game sees exactly what a player's taps
/// would give. In <see cref="AutoplayMode.All"/> it presses the success button after each level and goes on
/// with the next; <see cref="Hint"/> restarts the current level and plays its solution once, leaving the rest
/// to the player. Frames are counted from the level's load the same way the checker counts them.
/// </remarks>
public sealed class Autoplay
{
    /// <summary>Resource path of the solutions file (Resources/PATH.json).</summary>
    public const string SolutionsPath = "Levels/solutions";

    // The game-over menu shows 2 s after the end; give it time to slide in.
    private const int NextDelayFrames = 3 * 60;

    private readonly GameRuntime _runtime;
    private readonly IReadOnlyDictionary<string, LevelSolution> _solutions;
    private SceneObject? _level;
    private int _levelFrames;
    private int[] _actions = [];
    private int _next;
    private int _endedFrames;
    private bool _playing;

    /// <summary>Makes a driver of <paramref name="runtime"/> with <paramref name="solutions"/> by level name.</summary>
    public Autoplay(GameRuntime runtime, IReadOnlyDictionary<string, LevelSolution> solutions, AutoplayMode mode = AutoplayMode.All)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _solutions = solutions ?? throw new ArgumentNullException(nameof(solutions));
        Mode = mode;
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
        if (!File.Exists(file))
        {
            throw new InvalidDataException($"{file}: no solutions file (run: dotnet run --project tools/LevelCheck -- --write-solutions)");
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var result = new Dictionary<string, LevelSolution>(StringComparer.Ordinal);
            foreach (var level in doc.RootElement.GetProperty("levels").EnumerateObject())
            {
                var taps = level.Value.GetProperty("taps").EnumerateArray().Select(t => t.GetDouble()).ToList();
                result[level.Name] = new LevelSolution(level.Value.GetProperty("start").GetDouble(), taps);
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{file}: malformed solutions file: {e.Message}", e);
        }
    }

    /// <summary>Restarts the current level and plays its solution once (a hint); the player takes over after it.</summary>
    public void Hint()
    {
        if (B_GM_GameManager.instance is not { } game || B_LC_LevelManager.instance?.CurrentLevel is null)
        {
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
    }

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
        _levelFrames++;
        if (!_playing)
        {
            return;
        }
        if (_next < _actions.Length)
        {
            if (_actions[_next] == _levelFrames)
            {
                if (_next == 0)
                {
                    Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start));
                }
                else
                {
                    _runtime.Input.Tap(ScreenPoints.Free(_runtime));
                }
                _next++;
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
        if (Mode == AutoplayMode.Hint)
        {
            Mode = AutoplayMode.Off;
            return;
        }
        Click(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess));
    }

    /// <summary>Starts counting frames of <paramref name="level"/>; the checker's level frame 1 is its first update.</summary>
    private void Begin(SceneObject level, int framesDone)
    {
        _level = level;
        _levelFrames = framesDone;
        _next = 0;
        _endedFrames = 0;
        if (!_solutions.TryGetValue(level.Name, out var solution))
        {
            Problem = $"no solution for level {level.Name}";
            _playing = false;
            return;
        }
        _actions = [LevelFrames.FrameOf(solution.Start), .. solution.Taps.Select(LevelFrames.FrameOf)];
        _playing = true;
    }

    private void Click(UI_CButtonTMProSubframe button) =>
        _runtime.Input.Tap(ScreenPoints.Of(_runtime, button.Button ?? throw new InvalidOperationException($"{button} has no button")));
}
