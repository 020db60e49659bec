using System.Text;
using Base;
using Junction.Engine;
using Junction.Engine.Input;
using Junction.Engine.Storage;

namespace Junction.Game.Replay;

/// <summary>Writes every press that reaches the game to a replay file, each line written whole at once so a killed game keeps what it recorded.</summary>
/// <remarks>
/// Taps are the finger-downs over no widget; the start, success and failure buttons are heard through the hub
/// events they raise before they act (a next or retry loads the level only after), and only while a press
/// is being dispatched. Each press keeps its own game time, counted from the load of the level it was made in.
/// A level loaded any other way (LEVELS, <c>--level</c>, a hint's restart) gets a level line, the level in play
/// when recording starts one too, and a pause a pause line when it ends; a hint's own presses are left out.
/// A write that fails (a full disk) stops the recording, not the game: the file is cut back to its whole lines,
/// and <see cref="Problem"/> and one log notice say so.
/// </remarks>
public sealed class PressRecorder : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly Stream _stream;
    private readonly string _name;
    private readonly Action _onStart;
    private readonly Action _onNext;
    private readonly Action _onRetry;
    private readonly Action _onBeforeLoad;
    private readonly Action _onAfterLoad;
    private readonly Action<bool> _onPause;
    private long _whole;
    private long _pressLoadFrame = -1;
    private LevelClock? _loadFrom;
    private double _loadAt;
    private (LevelClock Level, double At, double Wall)? _pause;
    private bool _closed;

    private PressRecorder(GameRuntime runtime, Stream stream, string name)
    {
        _runtime = runtime;
        _stream = stream;
        _name = name;
        _onStart = () => Button(PressKind.Start);
        _onNext = () => Button(PressKind.Next);
        _onRetry = () => Button(PressKind.Retry);
        _onBeforeLoad = BeforeLoad;
        _onAfterLoad = AfterLoad;
        _onPause = OnPause;
        WriteLine(ReplayFile.Header);
        if (B_LC_LevelManager.instance?.CurrentLevel is { } level)
        {
            if (B_LC_LevelManager.instance.Made?.LevelOf(level.Name) is { } inPlay)
            {
                WriteLine(MadeLines.Format(inPlay));
            }
            Write(new RecordedPress("", 0, PressKind.Load, Name: level.Name));
        }
        runtime.Input.FingerDown += OnFingerDown;
        runtime.PauseChanged += _onPause;
        B_CES_CentralEventSystem.BTN_OnStartPressed.AddFunction(_onStart, true);
        B_CES_CentralEventSystem.BTN_OnEndGamePressed.AddFunction(_onNext, true);
        B_CES_CentralEventSystem.BTN_OnRestartPressed.AddFunction(_onRetry, true);
        B_CES_CentralEventSystem.OnBeforeLevelLoaded.AddFunction(_onBeforeLoad, true);
        B_CES_CentralEventSystem.OnAfterLevelLoaded.AddFunction(_onAfterLoad, true);
        if (B_LC_LevelManager.instance?.Made is { } made)
        {
            // A made level is named by its whole description before its lines, so the replay plays the same one.
            made.Loaded = OnMadeLoaded;
        }
        runtime.SetService(this);
    }

    private void OnMadeLoaded(Junction.Game.Levels.MadeLevel level) => WriteLine(MadeLines.Format(level));

    /// <summary>Lines written so far after the header.</summary>
    public int Count { get; private set; }

    /// <summary>Why the recording stopped early, in words for the player ("recording stopped: the disk is full"), or null while it goes on.</summary>
    public string? Problem { get; private set; }

    /// <summary>Starts recording the presses of <paramref name="runtime"/>'s booted game into <paramref name="file"/> (created or replaced).</summary>
    /// <exception cref="IOException">The file cannot be written; the message names it.</exception>
    public static PressRecorder Create(GameRuntime runtime, string file)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(file);
        FileStream stream;
        try
        {
            // Unbuffered: each line reaches the file in one write, and a write that fails is known at once.
            stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"{file}: cannot write the replay: {SaveStatus.KnownReason(e) ?? e.Message}", e);
        }
        try
        {
            return Attach(runtime, stream, file);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Starts recording into <paramref name="stream"/>, which the recorder then owns; <paramref name="name"/> names it in messages.</summary>
    /// <exception cref="IOException">The header cannot be written.</exception>
    public static PressRecorder Attach(GameRuntime runtime, Stream stream, string name = "the replay")
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(stream);
        if (!B_CES_CentralEventSystem.IsStrapped)
        {
            throw new InvalidOperationException("the game is not booted: there is no event hub to record from");
        }
        var recorder = new PressRecorder(runtime, stream, name);
        if (recorder.Problem is { } problem)
        {
            recorder.Dispose();
            throw new IOException($"{name}: cannot write the replay: {problem}");
        }
        return recorder;
    }

    private bool HintPlaying => _runtime.TryService<Autoplay>() is { Mode: AutoplayMode.Hint };

    private void OnFingerDown(Finger finger)
    {
        if (!finger.IsOverGui && !HintPlaying)
        {
            Press(PressKind.Tap, finger.Time);
        }
    }

    private void Button(PressKind kind)
    {
        if (_runtime.Input.PressTime is { } time && !HintPlaying)
        {
            if (Press(kind, time) && kind is PressKind.Next or PressKind.Retry)
            {
                _pressLoadFrame = _runtime.FrameCount; // the load this press makes comes with it
            }
        }
    }

    private bool Press(PressKind kind, double time) =>
        LevelClock.Current() is { } level && Write(new RecordedPress(level.Name, Math.Max(0, time - level.LoadedAt), kind));

    private void BeforeLoad()
    {
        _loadFrom = LevelClock.Current();
        _loadAt = _runtime.Input.PressTime ?? _runtime.GameTime;
    }

    private void AfterLoad()
    {
        var from = _loadFrom;
        _loadFrom = null;
        if (_pressLoadFrame == _runtime.FrameCount)
        {
            _pressLoadFrame = -1;
            return;
        }
        if (B_LC_LevelManager.instance?.CurrentLevel is not { } level)
        {
            return;
        }
        if (from is { } made && made.Name != level.Name && B_LC_LevelManager.instance.Made?.LevelOf(made.Name) is not null && B_LC_LevelManager.instance.IsMadeInPlay)
        {
            // From one made level to the next (a run going on, a new run after a crash): the replay's own run
            // loads it from the levels the file names, as the game did. A restart of the same one (a hint) is a line.
            return;
        }
        Write(from is { } f
            ? new RecordedPress(f.Name, Math.Max(0, _loadAt - f.LoadedAt), PressKind.Load, Name: level.Name)
            : new RecordedPress("", 0, PressKind.Load, Name: level.Name));
    }

    private void OnPause(bool paused)
    {
        if (paused)
        {
            _pause = LevelClock.Current() is { } level ? (level, _runtime.GameTime, _runtime.WallTime) : null;
        }
        else
        {
            EndPause();
        }
    }

    private void EndPause()
    {
        if (_pause is { } p)
        {
            _pause = null;
            Write(new RecordedPress(p.Level.Name, Math.Max(0, p.At - p.Level.LoadedAt), PressKind.Pause, Wall: Math.Max(0, _runtime.WallTime - p.Wall)));
        }
    }

    private bool Write(RecordedPress press)
    {
        if (!WriteLine(ReplayFile.Format(press)))
        {
            return false;
        }
        Count++;
        return true;
    }

    // One line in one write; after a failure nothing more is written and the file keeps its whole lines.
    private bool WriteLine(string text)
    {
        if (Problem is not null || _closed)
        {
            return false;
        }
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        try
        {
            _stream.Write(bytes);
            _stream.Flush();
            _whole += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Problem = $"recording stopped: {SaveStatus.KnownReason(e) ?? e.Message}";
            try
            {
                // A line the disk took only in part is cut off; cutting frees space, so it goes through on a full disk.
                _stream.SetLength(_whole);
            }
            catch (Exception cut) when (cut is IOException or NotSupportedException or ObjectDisposedException)
            {
            }
            _runtime.Log.Notice($"{Problem} ({_name}); the game goes on, the file keeps the {Count} lines written before");
            return false;
        }
    }

    /// <summary>Stops recording and closes the file; a pause still going on is written first. Never throws.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        if (_runtime.IsPaused)
        {
            EndPause();
        }
        _closed = true;
        _runtime.Input.FingerDown -= OnFingerDown;
        _runtime.PauseChanged -= _onPause;
        if (B_LC_LevelManager.instance?.Made is { } made && made.Loaded == OnMadeLoaded)
        {
            made.Loaded = null;
        }
        if (B_CES_CentralEventSystem.IsStrapped)
        {
            B_CES_CentralEventSystem.BTN_OnStartPressed.DeleteFunction(_onStart);
            B_CES_CentralEventSystem.BTN_OnEndGamePressed.DeleteFunction(_onNext);
            B_CES_CentralEventSystem.BTN_OnRestartPressed.DeleteFunction(_onRetry);
            B_CES_CentralEventSystem.OnBeforeLevelLoaded.DeleteFunction(_onBeforeLoad);
            B_CES_CentralEventSystem.OnAfterLevelLoaded.DeleteFunction(_onAfterLoad);
        }
        try
        {
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // Everything was written line by line already; a close that fails loses nothing more.
        }
    }
}

/// <summary>The level in play and the game time it was loaded at, which replay times count from.</summary>
internal readonly record struct LevelClock(SceneObject Instance, string Name, double LoadedAt)
{
    public static LevelClock? Current() =>
        B_LC_LevelManager.instance?.CurrentLevel is { } level && GameManager.instance is { } flow && !flow.SceneObject.IsDestroyedOrPending
            ? new LevelClock(level, level.Name, flow.LoadedAt)
            : null;
}
