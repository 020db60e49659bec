using BenchmarkDotNet.Attributes;
using Junction.Engine.Physics;

namespace Junction.Bench;

/// <summary>One headless frame of the heaviest shipped level with every lane driving, against the physics of a frame done by Jitter2 alone.</summary>
/// <remarks>
/// All run on the same played level (see <see cref="PlayedLevel"/>), in the steady state; the goal is 0 bytes a frame.
/// The baseline is the floor of a frame: the level's own bodies placed where the game placed them and stepped by
/// Jitter2 alone, as many steps as the game's frame runs (five fixed steps of 0.02 s in six frames of 1/60 s), with
/// no engine or game code. The raw step of the still world and the engine's step are there for comparison.
/// </remarks>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    /// <summary>Frames recorded for the floor before it plays round: 12 s, longer than any lane's round of cars.</summary>
    public const int FloorFrames = 720;

    private PlayedLevel _level = null!;
    private JitterFloor _floor = null!;

    [GlobalSetup(Target = nameof(JitterFrame))]
    public void SetupFloor()
    {
        _level = PlayedLevel.Start();
        _floor = JitterFloor.Record(_level.Session.Runtime.Physics, _level.Session.Frame, FloorFrames, Junction.Session.GameSession.FrameSeconds);
    }

    [GlobalSetup(Targets = [nameof(JitterStep), nameof(EngineStep), nameof(LevelFrame)])]
    public void Setup() => _level = PlayedLevel.Start();

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    /// <summary>The floor of a frame: the level's bodies placed as the game placed them and stepped by Jitter2 alone, as many steps as a game frame has.</summary>
    [Benchmark(Baseline = true)]
    public void JitterFrame() => _floor.Frame();

    /// <summary>One raw Jitter2 step of the level's world as it stands, with no body placed: no engine or game code.</summary>
    [Benchmark]
    public void JitterStep() => _level.Session.Runtime.Physics.StepJitterAlone(_level.Session.Runtime.Options.FixedDeltaTime);

    /// <summary>The engine's physics step: bodies placed where their transforms moved, Jitter2's step, transforms read back.</summary>
    [Benchmark]
    public void EngineStep() => _level.Session.Runtime.Physics.Step(_level.Session.Runtime.Options.FixedDeltaTime);

    /// <summary>One game frame of 1/60 s: input, fixed steps with physics, the game's callbacks, routines and tweens, the UI.</summary>
    [Benchmark]
    public void LevelFrame() => _level.Session.Frame();
}
