using Base;
using Junction.Engine;
using Junction.Game.Replay;

namespace Junction.Desktop;

/// <summary>What the command line asks of the presses of a run: the level to start at, a recording, a replay.</summary>
/// <remarks>Kept as a service of the runtime it was set up for, so both hosts find it; disposed with the run.</remarks>
internal sealed class PressHost : IDisposable, IHostListener
{
    /// <summary>Seconds of game time a replay goes on after its last press for the level to end.</summary>
    public const double ReplayTailSeconds = 30;

    private PressHost(string? replayPath, PressReplay? replay, PressRecorder? recorder)
    {
        ReplayPath = replayPath;
        Replay = replay;
        Recorder = recorder;
    }

    /// <summary>The replay file, when replaying.</summary>
    public string? ReplayPath { get; }

    /// <summary>The replay, or null.</summary>
    public PressReplay? Replay { get; }

    /// <summary>The recording, or null.</summary>
    public PressRecorder? Recorder { get; }

    /// <summary>Reads the replay file of <paramref name="options"/>, if any, before anything starts: its lines and the made levels it names; a torn last line is said on standard error.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or has a bad line; the message names the file and line.</exception>
    public static ReplayInput? ReadReplay(DesktopOptions options)
    {
        if (options.ReplayPath is not { } path)
        {
            return null;
        }
        var script = ReplayFile.Read(path);
        if (script.TornLine is { } torn)
        {
            Console.Error.WriteLine($"Junction: {torn}");
        }
        return new ReplayInput(script.Presses, MadeLines.Parse(Junction.Engine.Storage.FileStore.ReadRegularText(path, ReplayFile.MaxFileBytes).Split('\n'), path));
    }

    /// <summary>Starts the level, the recording and the replay that <paramref name="options"/> ask for on <paramref name="runtime"/>'s booted game.</summary>
    /// <exception cref="UsageException">The level is unknown or the scene is not the game.</exception>
    /// <exception cref="IOException">The recording cannot be written.</exception>
    public static void SetUp(GameRuntime runtime, DesktopOptions options, ReplayInput? input)
    {
        var replay = input?.Presses;
        if (options.Level is null && options.RecordPath is null && replay is null && !options.Endless && options.Daily is null)
        {
            return;
        }
        if (Base.B_LC_LevelManager.instance is not { } levels)
        {
            throw new UsageException($"--level, --record and --replay play the game's levels; the scene '{options.Scene}' has none");
        }
        if ((options.Endless || options.Daily is not null) && (levels.Made is null || runtime.TryService<Junction.Game.Levels.ILevelMaker>() is null))
        {
            throw new UsageException($"--endless and --daily play made levels; the scene '{options.Scene}' cannot");
        }
        if (input is { Made.Count: > 0 })
        {
            if (levels.Made is not { } recorded)
            {
                throw new UsageException($"--replay: the file names made levels, which the scene '{options.Scene}' cannot play");
            }
            runtime.Invoke(() => recorded.UseRecorded(input.Made));
        }
        if (options.Level is { } name)
        {
            var found = false;
            runtime.Invoke(() => found = levels.StartAt(name));
            if (!found)
            {
                var names = levels.TutorialLevels.Concat(levels.MainLevels).Select(t => t.Name).ToList();
                var meant = NearestName.Of(name, names) is { } near ? $" (did you mean '{near}'?)" : "";
                throw new UsageException($"--level: there is no level '{name}'{meant}. The levels are: {string.Join(" ", names)}");
            }
        }
        if (replay is not null)
        {
            var known = levels.TutorialLevels.Concat(levels.MainLevels).Select(t => t.Name).Concat(input!.Made.Select(m => m.Name)).ToHashSet(StringComparer.Ordinal);
            try
            {
                ReplayFile.CheckLevels(replay, options.ReplayPath ?? "the replay", known);
            }
            catch (InvalidDataException e)
            {
                throw new UsageException(e.Message);
            }
        }
        if (options.Level is null && replay is not null && ReplayFile.FirstLevel(replay) is { } first && levels.CurrentLevel?.Name != first)
        {
            // A player's recording starts where their progress stood; a replay on another data folder starts
            // there too instead of waiting for a level it may never reach (progress is never lowered by it).
            runtime.Invoke(() => levels.StartAt(first));
        }
        var recorder = options.RecordPath is { } record ? PressRecorder.Create(runtime, record) : null;
        // After the recorder is made: it names each made level as it is loaded.
        if ((options.Endless || options.Daily is not null) && levels.Made is { } made)
        {
            runtime.Invoke(() =>
            {
                if (options.Daily is { } date)
                {
                    made.StartDaily(date);
                }
                else
                {
                    made.StartEndless();
                }
            });
        }
        var player = replay is null ? null : new PressReplay(runtime, replay, Console.WriteLine);
        runtime.SetService(new PressHost(options.ReplayPath, player, recorder));
    }

    /// <summary>Whether a headless replay is over: every press played and its level over, or nothing more to come after the tail.</summary>
    /// <remarks>Nothing more comes when every press is played, or when the next one waits for a level (or a new play of it) that is not in play.</remarks>
    public bool ReplayFinished(GameRuntime runtime)
    {
        if (Replay is not { } r)
        {
            return false;
        }
        if (r.Done)
        {
            return true;
        }
        return (r.Remaining == 0 || r.WaitingForLevel) && runtime.GameTime > r.LastPressTime + ReplayTailSeconds;
    }

    /// <summary>A headless run ends when its replay is over (<see cref="ReplayFinished"/>); a window plays on.</summary>
    bool IHostListener.Finished(HostLoop loop) => ReplayFinished(loop.Runtime);

    /// <summary>Says which press of the replay was never played, if one was; returns whether all were.</summary>
    public bool ReportUnplayed()
    {
        if (Replay?.NextPress is not { } press)
        {
            return true;
        }
        Console.Error.WriteLine($"Junction: {ReplayPath}:{press.Line}: the press for level {press.Level} was never played ({Replay.Remaining} left): that level, or that play of it, was not reached");
        return false;
    }

    public void Dispose()
    {
        Replay?.Dispose();
        Recorder?.Dispose();
    }
}

/// <summary>What a replay file holds: its presses and the made levels it names.</summary>
internal sealed record ReplayInput(IReadOnlyList<RecordedPress> Presses, IReadOnlyList<Junction.Game.Levels.MadeLevel> Made);

/// <summary>A command-line request that cannot be met (exit code 64).</summary>
internal sealed class UsageException(string message) : Exception(message);
