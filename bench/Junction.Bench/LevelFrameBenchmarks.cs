using BenchmarkDotNet.Attributes;

namespace Junction.Bench;

/// <summary>One headless frame of the heaviest shipped level with every lane driving, against one step of its physics world alone.</summary>
/// <remarks>
/// Both run on the same played level (see <see cref="PlayedLevel"/>), in the steady state; the goal is 0 bytes a frame.
/// A frame of 1/60 s holds five physics steps of 0.02 s in six frames, so the physics share of a frame is 5/6 of the baseline.
/// </remarks>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private PlayedLevel _level = null!;

    [GlobalSetup]
    public void Setup() => _level = PlayedLevel.Start();

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    /// <summary>The level's physics world stepped alone by one fixed step: the same bodies, no game code.</summary>
    [Benchmark(Baseline = true)]
    public void PhysicsStep() => _level.Session.Runtime.Physics.Step(_level.Session.Runtime.Options.FixedDeltaTime);

    /// <summary>One game frame of 1/60 s: input, fixed steps with physics, the game's callbacks, routines and tweens, the UI.</summary>
    [Benchmark]
    public void LevelFrame() => _level.Session.Frame();
}
