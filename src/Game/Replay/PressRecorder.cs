using Base;
using Junction.Engine;
using Junction.Engine.Input;

namespace Junction.Game.Replay;

/// <summary>Writes every press that reaches the game to a replay file, each line flushed at once so a killed game keeps what it recorded.</summary>
/// <remarks>
/// Taps are the finger-downs over no widget; the start, success and failure buttons are heard through the hub
/// events they raise before they act (a next or retry loads the level only after), and only while a press
/// is being dispatched, so a hint's restart is not taken for a press. Each press keeps its own game time,
/// counted from the load of the level it was made in.
/// </remarks>
public sealed class PressRecorder : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly TextWriter _writer;
    private readonly Action _onStart;
    private readonly Action _onNext;
    private readonly Action _onRetry;

    private PressRecorder(GameRuntime runtime, TextWriter writer)
    {
        _runtime = runtime;
        _writer = writer;
        _onStart = () => Button(PressKind.Start);
        _onNext = () => Button(PressKind.Next);
        _onRetry = () => Button(PressKind.Retry);
        _writer.WriteLine(ReplayFile.Header);
        _writer.Flush();
        runtime.Input.FingerDown += OnFingerDown;
        B_CES_CentralEventSystem.BTN_OnStartPressed.AddFunction(_onStart, true);
        B_CES_CentralEventSystem.BTN_OnEndGamePressed.AddFunction(_onNext, true);
        B_CES_CentralEventSystem.BTN_OnRestartPressed.AddFunction(_onRetry, true);
        if (B_LC_LevelManager.instance?.Made is { } made)
        {
            // A made level is named by its whole description before its presses, so the replay plays the same one.
            made.Loaded = OnMadeLoaded;
        }
    }

    private void OnMadeLoaded(Junction.Game.Levels.MadeLevel level)
    {
        _writer.WriteLine(MadeLines.Format(level));
        _writer.Flush();
    }

    /// <summary>Presses written so far.</summary>
    public int Count { get; private set; }

    /// <summary>Starts recording the presses of <paramref name="runtime"/>'s booted game into <paramref name="file"/> (created or replaced).</summary>
    /// <exception cref="IOException">The file cannot be written; the message names it.</exception>
    public static PressRecorder Create(GameRuntime runtime, string file)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(file, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"{file}: cannot write the replay: {e.Message}", e);
        }
        return Attach(runtime, writer);
    }

    /// <summary>Starts recording into <paramref name="writer"/>, which the recorder then owns.</summary>
    public static PressRecorder Attach(GameRuntime runtime, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(writer);
        if (B_CES_CentralEventSystem.BTN_OnStartPressed is null)
        {
            throw new InvalidOperationException("the game is not booted: there is no event hub to record from");
        }
        return new PressRecorder(runtime, writer);
    }

    private void OnFingerDown(Finger finger)
    {
        if (!finger.IsOverGui)
        {
            Write(PressKind.Tap, finger.Time);
        }
    }

    private void Button(PressKind kind)
    {
        if (_runtime.Input.PressTime is { } time)
        {
            Write(kind, time);
        }
    }

    private void Write(PressKind kind, double time)
    {
        if (LevelClock.Current() is not { } level)
        {
            return;
        }
        _writer.WriteLine(ReplayFile.Format(new RecordedPress(level.Name, Math.Max(0, time - level.LoadedAt), kind)));
        _writer.Flush();
        Count++;
    }

    /// <summary>Stops recording and closes the file.</summary>
    public void Dispose()
    {
        _runtime.Input.FingerDown -= OnFingerDown;
        B_CES_CentralEventSystem.BTN_OnStartPressed?.DeleteFunction(_onStart);
        B_CES_CentralEventSystem.BTN_OnEndGamePressed?.DeleteFunction(_onNext);
        B_CES_CentralEventSystem.BTN_OnRestartPressed?.DeleteFunction(_onRetry);
        if (B_LC_LevelManager.instance?.Made is { } made && made.Loaded == OnMadeLoaded)
        {
            made.Loaded = null;
        }
        _writer.Dispose();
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
