using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Junction.Engine.Physics;

/// <summary>The physics of a run of frames done by Jitter2 alone: the floor a benchmark compares the engine's frame with.</summary>
/// <remarks>
/// <see cref="Record"/> runs frames of the game and keeps, step by step, every placing of a body the engine made
/// (a pose that differs at the start of a step from the one the last step left). <see cref="Frame"/> then does the
/// physics of one frame with no engine or game code: as many steps as the runtime's clock gives a frame of the same
/// length, each placing the recorded bodies through Jitter2's own setters, as the engine does, and stepping the world.
/// The recording plays round and round. The world is the runtime's, so after playing it the engine's idea of where
/// its bodies stand is stale: a benchmark process only.
/// </remarks>
internal sealed class JitterFloor
{
    private readonly World _world;
    private readonly float _dt;
    private readonly double _frameSeconds;
    private readonly List<Placing> _placings = [];
    private readonly List<int> _stepStarts = [];
    private double _accumulator;
    private int _step;

    private JitterFloor(World world, float dt, double frameSeconds)
    {
        _world = world;
        _dt = dt;
        _frameSeconds = frameSeconds;
    }

    /// <summary>Number of steps recorded.</summary>
    public int Steps => _stepStarts.Count;

    /// <summary>Number of placings recorded over all steps.</summary>
    public int Placings => _placings.Count;

    /// <summary>Steps played by <see cref="Frame"/> so far.</summary>
    public long StepsPlayed { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames through <paramref name="frame"/>, recording the placings of the bodies of <paramref name="physics"/>.</summary>
    /// <param name="physics">The world whose bodies are watched.</param>
    /// <param name="frame">Runs one game frame of <paramref name="frameSeconds"/>.</param>
    /// <param name="frames">Frames to record.</param>
    /// <param name="frameSeconds">The length of one frame, as <see cref="Frame"/> will count it.</param>
    /// <exception cref="InvalidOperationException">No step ran while recording.</exception>
    internal static JitterFloor Record(PhysicsWorld physics, Action frame, int frames, double frameSeconds)
    {
        var world = physics.JitterWorld;
        var floor = new JitterFloor(world, physics.Runtime.Options.FixedDeltaTime, frameSeconds);
        var bodies = new List<RigidBody>();
        var after = new List<(JVector Position, JQuaternion Orientation)>();
        World.WorldStep pre = _ =>
        {
            floor._stepStarts.Add(floor._placings.Count);
            for (var i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                var moved = b.Position != after[i].Position;
                var turned = b.Orientation != after[i].Orientation;
                if (moved || turned)
                {
                    floor._placings.Add(new Placing(b, moved, b.Position, turned, b.Orientation));
                }
            }
        };
        World.WorldStep post = _ =>
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                after[i] = (bodies[i].Position, bodies[i].Orientation);
            }
        };
        // In the engine's order of placing, so the tree sees the same sequence of updates.
        foreach (var b in physics.JitterBodies())
        {
            bodies.Add(b);
            after.Add((b.Position, b.Orientation));
        }
        world.PreStep += pre;
        world.PostStep += post;
        try
        {
            for (var i = 0; i < frames; i++)
            {
                frame();
            }
        }
        finally
        {
            world.PreStep -= pre;
            world.PostStep -= post;
        }
        if (floor.Steps == 0)
        {
            throw new InvalidOperationException("no physics step ran while recording");
        }
        return floor;
    }

    /// <summary>The physics of one frame: the steps its time gives, each placing the recorded bodies and stepping Jitter2.</summary>
    public void Frame()
    {
        // The runtime's own count of fixed steps (GameRuntime.RunFixedSteps), so a frame holds as many steps here as there.
        _accumulator += _frameSeconds;
        while (_accumulator >= _dt - 1e-9)
        {
            _accumulator -= _dt;
            Step();
        }
    }

    private void Step()
    {
        var from = _stepStarts[_step];
        var to = _step + 1 < _stepStarts.Count ? _stepStarts[_step + 1] : _placings.Count;
        for (var i = from; i < to; i++)
        {
            var p = _placings[i];
            if (p.Moved)
            {
                p.Body.Position = p.Position;
            }
            if (p.Turned)
            {
                p.Body.Orientation = p.Orientation;
            }
        }
        _world.Step(_dt, multiThread: false);
        _step = (_step + 1) % _stepStarts.Count;
        StepsPlayed++;
    }

    private readonly record struct Placing(RigidBody Body, bool Moved, JVector Position, bool Turned, JQuaternion Orientation);
}
