namespace Junction.Engine.Tests;

/// <summary>A fresh runtime with the manual clock for each test; engine tests share no static state.</summary>
public abstract class RuntimeTest : IDisposable
{
    protected RuntimeTest()
    {
        Runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        Runtime.Log.Sink = line => Lines.Add(line);
    }

    protected GameRuntime Runtime { get; }

    protected List<LogLine> Lines { get; } = [];

    /// <summary>Steps frames of 1/60 s for <paramref name="seconds"/>.</summary>
    protected void Run(double seconds) => Runtime.Run(seconds);

    protected void Frame(double seconds = 1.0 / 60.0) => Runtime.Step(seconds);

    public void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records its callbacks in order.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = [];

    protected internal override void Awake() => Calls.Add("Awake");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    protected internal override void Update() => Calls.Add("Update");
    protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");
}

/// <summary>A component with no callbacks, to own routines.</summary>
public sealed class Owner : Behaviour
{
}
