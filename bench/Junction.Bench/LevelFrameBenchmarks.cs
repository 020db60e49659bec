using BenchmarkDotNet.Attributes;

namespace Junction.Bench;

/// <summary>One headless frame of the heaviest shipped level with every lane driving, against one step of its physics world alone.</summary>
/// <remarks>
/// All run on the same played level (see <see cref="PlayedLevel"/>), in the steady state; the goal is 0 bytes a frame.
/// The baseline is Jitter2's own step of the level's bodies, with no engine code; the engine's step adds placing
/// the bodies where their transforms moved and reading them back. A frame of 1/60 s holds five physics steps of
/// 0.02 s in six frames, so the physics share of a frame is 5/6 of a step.
/// </remarks>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private PlayedLevel _level = null!;

    [GlobalSetup]
    public void Setup() => _level = PlayedLevel.Start();

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    /// <summary>The level's Jitter2 world stepped alone by one fixed step: the same bodies, no engine or game code.</summary>
    [Benchmark(Baseline = true)]
    public void JitterStep() => _level.Session.Runtime.Physics.StepJitterAlone(_level.Session.Runtime.Options.FixedDeltaTime);

    /// <summary>The engine's physics step: bodies placed where their transforms moved, Jitter2's step, transforms read back.</summary>
    [Benchmark]
    public void EngineStep() => _level.Session.Runtime.Physics.Step(_level.Session.Runtime.Options.FixedDeltaTime);

    /// <summary>One game frame of 1/60 s: input, fixed steps with physics, the game's callbacks, routines and tweens, the UI.</summary>
    [Benchmark]
    public void LevelFrame() => _level.Session.Frame();
}
