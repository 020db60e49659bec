using Junction.Game.Replay;

namespace Junction.Session;

/// <summary>Plays presses in a fresh boot of a level as <c>--replay</c> plays a replay file headless, and gives the lines it prints.</summary>
/// <remarks>
/// The presses go through <see cref="PressReplay"/>, the player of the replay file, listening to the session's
/// host loop as it listens to the headless host's, each at its own game time after the level's load, one
/// frame of <see cref="GameSession.FrameSeconds"/> after another; the run ends
/// when the level has ended (its line printed), or when nothing more comes <see cref="TailSeconds"/> after the
/// last press, as the headless host ends a replay.
/// </remarks>
public static class ReplayRun
{
    /// <summary>Seconds of game time a run goes on after its last press for the level to end (the headless host's tail).</summary>
    public const double TailSeconds = 30;

    /// <summary>The outcome lines of <paramref name="presses"/> played in a fresh boot of <paramref name="sandbox"/>: <c>level NAME won</c> or <c>level NAME crashed SECONDS</c>.</summary>
    /// <param name="untilSeconds">Game seconds after the level's load to stop at, if the level has not ended before; null to play as the headless host does.</param>
    public static IReadOnlyList<string> Play(LevelSandbox sandbox, IReadOnlyList<RecordedPress> presses, double? untilSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(presses);
        using var session = sandbox.Boot();
        var runtime = session.Runtime;
        using var replay = new PressReplay(runtime, presses, _ => { });
        // The replay hooks into the session's host loop as it hooks into the headless host's.
        session.Loop.Listen(replay);
        var stop = untilSeconds is { } until ? (session.Level?.GetComponent<global::GameManager>()?.LoadedAt ?? 0) + until : double.MaxValue;
        while (runtime.IsRunning && !replay.Done && !(replay.Remaining == 0 && runtime.GameTime > replay.LastPressTime + TailSeconds) && runtime.GameTime < stop)
        {
            session.Frame();
        }
        return replay.Lines;
    }

    /// <summary>The presses of a play of <paramref name="level"/>: the start press at the first of <paramref name="seconds"/>, a tap at each of the others (seconds after the level's load).</summary>
    public static List<RecordedPress> Presses(string level, IReadOnlyList<double> seconds)
    {
        ArgumentNullException.ThrowIfNull(seconds);
        var presses = new List<RecordedPress>(seconds.Count);
        for (var i = 0; i < seconds.Count; i++)
        {
            presses.Add(new RecordedPress(level, seconds[i], i == 0 ? PressKind.Start : PressKind.Tap));
        }
        return presses;
    }
}
