using System.Globalization;
using Base;
using Base.UI;
using Junction.Engine;

namespace Junction.Game.Replay;

/// <summary>Plays recorded presses at their own times through the normal input path, and tells how each level ended.</summary>
/// <remarks>
/// The host calls <see cref="BeforeFrame"/> before every step with the length the coming frame will have (or a
/// guess: a press not yet due stays queued for the fixed step it belongs to). A press waits for its level: lines
/// of another level wait until that level is loaded, and after a next, retry or level line the following lines
/// wait for the new play. A level line loads its level as LEVELS does, a pause line holds the game paused for
/// its wall seconds. Each level's end gives one line, <c>level NAME won</c> or <c>level NAME crashed SECONDS</c>
/// (game seconds since the level's load, of the fixed step the cars met in).
/// </remarks>
public sealed class PressReplay : IDisposable, IHostListener
{
    private readonly GameRuntime _runtime;
    private readonly IReadOnlyList<RecordedPress> _presses;
    private readonly Action<string> _output;
    private readonly Action _onWon;
    private readonly Action _onCrashed;
    private int _next;
    private SceneObject? _endedPlay;
    private SceneObject? _leftPlay;
    private double? _resumeAt;

    /// <summary>Makes a player of <paramref name="presses"/> for <paramref name="runtime"/>'s booted game; <paramref name="output"/> gets the outcome lines.</summary>
    public PressReplay(GameRuntime runtime, IReadOnlyList<RecordedPress> presses, Action<string> output)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _presses = presses ?? throw new ArgumentNullException(nameof(presses));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        if (!B_CES_CentralEventSystem.IsStrapped)
        {
            throw new InvalidOperationException("the game is not booted: there is no event hub to replay into");
        }
        _onWon = () => Ended(null);
        _onCrashed = () => Ended(_runtime.EventTime);
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.AddFunction(_onWon, true);
        B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.AddFunction(_onCrashed, true);
    }

    /// <summary>The outcome lines so far.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>The presses not yet handed to the game.</summary>
    public int Remaining => _presses.Count - _next;

    /// <summary>The first press not yet handed to the game, if any.</summary>
    public RecordedPress? NextPress => _next < _presses.Count ? _presses[_next] : null;

    /// <summary>Game time of the last press handed to the game.</summary>
    public double LastPressTime { get; private set; }

    /// <summary>Every press has been played and what it led to has happened: the level it ended in is over, or a next, retry or load has loaded a level.</summary>
    public bool Done
    {
        get
        {
            if (_next < _presses.Count || _runtime.Input.Pending > 0)
            {
                return false;
            }
            if (_presses.Count == 0)
            {
                return true;
            }
            var current = LevelClock.Current();
            return _presses[^1].Kind is PressKind.Next or PressKind.Retry or PressKind.Load
                ? current is { } c && !ReferenceEquals(c.Instance, _leftPlay)
                : current is { } l && ReferenceEquals(l.Instance, _endedPlay);
        }
    }

    /// <summary>The next line waits for a level, or a new play of it, that is not in play now.</summary>
    public bool WaitingForLevel =>
        NextPress is { } press && press.Level.Length > 0
        && (LevelClock.Current() is not { } level || press.Level != level.Name || (_leftPlay is not null && ReferenceEquals(level.Instance, _leftPlay)));

    /// <summary>Whether the replay holds the game paused for a pause line now.</summary>
    public bool Pausing => _resumeAt is not null;

    /// <summary>In a host's loop, the presses due in its coming frame go in before each step.</summary>
    void IHostListener.BeforeStep(HostLoop loop) => BeforeFrame(loop.ComingFrameSeconds);

    /// <summary>Queues the presses due by the end of the coming frame of <paramref name="frameSeconds"/>, and makes the loads and pauses due by its start; call before each step.</summary>
    /// <remarks>
    /// The coming frame moves the game clock by at most the runtime's largest step (none while paused). Nothing
    /// is queued before the first frame: the menus are put in place by it, and a press aims at where its widget
    /// is when the frame before it ends (a press that falls in the first frame still counts at its own time).
    /// A pause starts at the first frame at or after its time and ends once its wall seconds have passed on the
    /// runtime's wall clock (simulated frames, headless).
    /// </remarks>
    public void BeforeFrame(double frameSeconds)
    {
        if (_runtime.FrameCount == 0)
        {
            return;
        }
        var span = _runtime.IsPaused ? 0 : Math.Min(frameSeconds, _runtime.Options.MaxDeltaTime) * _runtime.TimeScale;
        var frameEnd = _runtime.GameTime + span;
        while (_next < _presses.Count)
        {
            var press = _presses[_next];
            var current = LevelClock.Current();
            if (press.Kind == PressKind.Load && press.Level.Length == 0)
            {
                Load(press, current);
                continue;
            }
            if (current is not { } level)
            {
                return;
            }
            if (_leftPlay is not null && ReferenceEquals(level.Instance, _leftPlay))
            {
                return; // a next, retry or load was played: the following lines belong to the level it loads
            }
            if (press.Level != level.Name)
            {
                return;
            }
            var at = level.LoadedAt + press.Seconds;
            if (press.Kind is PressKind.Load)
            {
                if (at > frameEnd + 1e-9)
                {
                    return;
                }
                // Made at its own time, in order with the presses, as the menu's press made it.
                _leftPlay = level.Instance;
                var name = press.Name!;
                var line = press.Line;
                _runtime.Input.ActAt(at, () => StartAt(name, line));
                LastPressTime = at;
                _next++;
                continue;
            }
            if (press.Kind is PressKind.Pause)
            {
                // Between frames, once the game clock has reached the line's time.
                if (_resumeAt is null && at > _runtime.GameTime + 1e-9)
                {
                    return;
                }
                if (_resumeAt is null)
                {
                    _resumeAt = _runtime.WallTime + press.Wall;
                    _runtime.Pause(true);
                }
                if (_runtime.WallTime < _resumeAt.Value - 1e-9)
                {
                    return;
                }
                _resumeAt = null;
                _runtime.Pause(false);
                LastPressTime = _runtime.GameTime;
                _next++;
                continue;
            }
            if (at > frameEnd + 1e-9)
            {
                return;
            }
            _leftPlay = press.Kind is PressKind.Next or PressKind.Retry ? level.Instance : null;
            if (press.Kind == PressKind.Tap)
            {
                _runtime.Input.TapAt(PointOf(press.Kind), at);
            }
            else
            {
                // A button is aimed at as of the press's time: its card may come up earlier in the same frame.
                var kind = press.Kind;
                _runtime.Input.TapAt(() => PointOf(kind), at);
            }
            LastPressTime = at;
            _next++;
        }
    }

    // Loads the line's level as LEVELS does; the lines after it wait for that new play. The first line of a
    // recording names the level already in play when the run started there.
    private void Load(RecordedPress press, LevelClock? current)
    {
        _next++;
        if (_next == 1 && current is { } c && c.Name == press.Name)
        {
            return;
        }
        _leftPlay = current?.Instance;
        var name = press.Name!;
        _runtime.Invoke(() => StartAt(name, press.Line));
    }

    private static void StartAt(string name, int line)
    {
        if (B_LC_LevelManager.instance?.StartAt(name) != true)
        {
            throw new InvalidDataException($"line {line}: there is no level '{ReplayFile.Shorten(name)}' to load");
        }
    }

    private System.Numerics.Vector2 PointOf(PressKind kind) => kind switch
    {
        // A tap while a menu still covers the middle of the screen lands on the menu, as a finger there would.
        PressKind.Tap => ScreenPoints.TryFree(_runtime, out var free) ? free : new System.Numerics.Vector2(_runtime.ScreenSize.Width / 2f, _runtime.ScreenSize.Height / 2f),
        PressKind.Start => ButtonPoint(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start)),
        PressKind.Next => ButtonPoint(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess)),
        _ => ButtonPoint(GUIManager.GetButton(GUIManager.GameOver?.ShowsSuccess == true ? Enum_Menu_GameOverComponent.BTN_Retry : Enum_Menu_GameOverComponent.BTN_Fail)),
    };

    private System.Numerics.Vector2 ButtonPoint(UI_CButtonTMProSubframe button) =>
        ScreenPoints.Of(_runtime, button.Button ?? throw new InvalidOperationException($"{button} has no button"));

    private void Ended(double? crashedAt)
    {
        if (LevelClock.Current() is not { } level)
        {
            return;
        }
        _endedPlay = level.Instance;
        var line = crashedAt is { } t
            ? string.Create(CultureInfo.InvariantCulture, $"level {level.Name} crashed {t - level.LoadedAt:0.0000}")
            : $"level {level.Name} won";
        Lines.Add(line);
        _output(line);
    }

    /// <summary>Stops listening to the game.</summary>
    public void Dispose()
    {
        if (_resumeAt is not null)
        {
            _resumeAt = null;
            _runtime.Pause(false);
        }
        if (B_CES_CentralEventSystem.IsStrapped)
        {
            B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.DeleteFunction(_onWon);
            B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.DeleteFunction(_onCrashed);
        }
    }
}
