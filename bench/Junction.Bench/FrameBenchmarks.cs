using System.Numerics;
using BenchmarkDotNet.Attributes;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Game.Demo;

namespace Junction.Bench;

/// <summary>Cost of one headless frame of a scene of shapes on endless to-and-fro tweens, or driven round a loop by routines.</summary>
/// <remarks>The scene is warmed up first, so the figures are of the steady state; the goal is 0 bytes a frame.</remarks>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameRuntime _runtime = null!;

    /// <summary>Number of tweened objects.</summary>
    [Params(200)]
    public int Objects { get; set; }

    /// <summary>What moves the objects.</summary>
    [Params(Mover.Tween, Mover.Routine)]
    public Mover Movers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        _runtime.Log.Sink = static _ => { };
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 20, -20);
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("Shape " + i);
            obj.Transform.LocalPosition = new Vector3((i % 20) - 10, 0.5f, (i / 20) - 5);
            obj.AddComponent<ShapeRenderer>();
            if (Movers == Mover.Routine)
            {
                var patrol = obj.AddComponent<Patrol>();
                patrol.Enabled = false;
                var p = obj.Transform.LocalPosition;
                patrol.Points = [p, p + new Vector3(2, 0, 0), p + new Vector3(2, 0, 2), p + new Vector3(0, 0, 2)];
                patrol.Speed = 2f + (i % 3);
                patrol.Rest = 0.1f * (i % 4);
                patrol.Enabled = true;
                continue;
            }
            var shuttle = obj.AddComponent<Shuttle>();
            shuttle.Enabled = false;
            shuttle.Offset = new Vector3(0, 0, 3 + (i % 5));
            shuttle.Duration = 1f + ((i % 7) * 0.25f);
            shuttle.Ease = (i & 1) == 0 ? Ease.Linear : Ease.InOutSine;
            shuttle.Enabled = true;
        }
        // Warm up: first-frame callbacks, pools and lists reach their steady size.
        _runtime.Run(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>One frame of 1/60 s: fixed steps, callbacks, routines, delays, tweens, late callbacks, end of frame.</summary>
    [Benchmark]
    public void Frame() => _runtime.Step(1.0 / 60.0);
}

/// <summary>What drives the benchmark's objects.</summary>
public enum Mover
{
    /// <summary>An endless to-and-fro local move tween each.</summary>
    Tween,

    /// <summary>A routine each, stepping every frame and waiting at corners.</summary>
    Routine,
}
