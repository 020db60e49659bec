using System.Globalization;
using Base;
using Base.UI;
using Junction.Engine;

namespace Junction.Game.Replay;

/// <summary>Plays recorded presses at their own times through the normal input path, and tells how each level ended.</summary>
/// <remarks>
/// The host calls <see cref="BeforeFrame"/> before every step with the length the coming frame will have (or a
/// guess: a press not yet due stays queued for the fixed step it belongs to). A press waits for its level: lines
/// of another level wait until that level is loaded, and after a next or retry the following lines wait for
/// the new play. Each level's end gives one line, <c>level NAME won</c> or <c>level NAME crashed SECONDS</c>
/// (game seconds since the level's load, of the fixed step the cars met in).
/// </remarks>
public sealed class PressReplay : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly IReadOnlyList<RecordedPress> _presses;
    private readonly Action<string> _output;
    private readonly Action _onWon;
    private readonly Action _onCrashed;
    private int _next;
    private SceneObject? _endedPlay;
    private SceneObject? _leftPlay;

    /// <summary>Makes a player of <paramref name="presses"/> for <paramref name="runtime"/>'s booted game; <paramref name="output"/> gets the outcome lines.</summary>
    public PressReplay(GameRuntime runtime, IReadOnlyList<RecordedPress> presses, Action<string> output)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _presses = presses ?? throw new ArgumentNullException(nameof(presses));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        if (B_CES_CentralEventSystem.OnBeforeLevelDisablePositive is null)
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

    /// <summary>Every press has been played and what it led to has happened: the level it ended in is over, or a next or retry has loaded a level.</summary>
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
            return _presses[^1].Kind is PressKind.Next or PressKind.Retry
                ? current is { } c && !ReferenceEquals(c.Instance, _leftPlay)
                : current is { } l && ReferenceEquals(l.Instance, _endedPlay);
        }
    }

    /// <summary>The next press waits for a level, or a new play of it, that is not in play now.</summary>
    public bool WaitingForLevel =>
        NextPress is { } press && (LevelClock.Current() is not { } level || press.Level != level.Name || (_leftPlay is not null && ReferenceEquals(level.Instance, _leftPlay)));

    /// <summary>Queues the presses due by the end of the coming frame of <paramref name="frameSeconds"/>; call before each step.</summary>
    public void BeforeFrame(double frameSeconds)
    {
        var frameEnd = _runtime.GameTime + frameSeconds;
        while (_next < _presses.Count && LevelClock.Current() is { } level)
        {
            var press = _presses[_next];
            if (_leftPlay is not null && ReferenceEquals(level.Instance, _leftPlay))
            {
                return; // a next or retry was played: the following lines belong to the level it loads
            }
            if (press.Level != level.Name)
            {
                // The recording went from the main menu into a made level (ENDLESS or DAILY): go there too.
                if (B_GM_GameManager.instance?.CurrentGameState == GameStates.Start
                    && B_LC_LevelManager.instance is { IsMadeInPlay: false, Made: { } made } levels && made.LevelOf(press.Level) is not null)
                {
                    levels.StartAt(press.Level);
                }
                return;
            }
            var at = level.LoadedAt + press.Seconds;
            if (at > frameEnd + 1e-9)
            {
                return;
            }
            _leftPlay = press.Kind is PressKind.Next or PressKind.Retry ? level.Instance : null;
            _runtime.Input.TapAt(PointOf(press.Kind), at);
            LastPressTime = at;
            _next++;
        }
    }

    private System.Numerics.Vector2 PointOf(PressKind kind) => kind switch
    {
        PressKind.Tap => ScreenPoints.Free(_runtime),
        PressKind.Start => ButtonPoint(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start)),
        PressKind.Next => ButtonPoint(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess)),
        _ => ButtonPoint(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Fail)),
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
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive?.DeleteFunction(_onWon);
        B_CES_CentralEventSystem.OnBeforeLevelDisableNegative?.DeleteFunction(_onCrashed);
    }
}
