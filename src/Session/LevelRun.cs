using System.Numerics;
using Base;
using Junction.Engine.Physics;

namespace Junction.Session;

/// <summary>Plays a level headless with the start press and taps at chosen level frames, in the real game.</summary>
/// <remarks>
/// Level frame m is the m-th frame after the level was loaded (the level's objects first update in frame 1).
/// Actions are queued before their frame, so they take effect in that frame's input stage. A crash is any
/// car freed from its constraints (the crash reaction does that), which also catches crashes after the win
/// and before the start press, when the game itself no longer ends the level.
/// </remarks>
public static class LevelRun
{
    /// <summary>Frames a schedule must stay crash-free after its last action: 30 seconds.</summary>
    public const int HorizonFrames = 30 * 60;

    /// <summary>Plays <paramref name="actions"/> (the start press, then taps; level frames, ascending) in a fresh boot of <paramref name="sandbox"/>.</summary>
    /// <param name="fullSchedule">True when the actions start every lane: the level must then also have been won.</param>
    /// <param name="onFrame">Called after each level frame with the session and the frame's number; null for none.</param>
    public static RunOutcome Play(LevelSandbox sandbox, IReadOnlyList<int> actions, bool fullSchedule, int horizonFrames = HorizonFrames, Action<GameSession, int>? onFrame = null)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(actions);
        if (actions.Count == 0)
        {
            throw new ArgumentException("a run needs the start press", nameof(actions));
        }
        using var session = sandbox.Boot();
        var bodies = CarBodies(session);
        var frame = 0;
        var end = actions[^1] + horizonFrames;
        var next = 0;
        while (frame < end)
        {
            next = QueueActions(session, actions, next, frame + 1);
            if (next < actions.Count && actions[next] <= frame)
            {
                throw new ArgumentException("action frames must be ascending and at least 1", nameof(actions));
            }
            session.Frame();
            frame++;
            onFrame?.Invoke(session, frame);
            if (Crashed(bodies))
            {
                return new RunOutcome(false, frame, frame);
            }
        }
        var won = !fullSchedule || session.State == GameStates.End;
        return new RunOutcome(won, null, frame);
    }

    /// <summary>Queues the actions due at level frame <paramref name="frame"/> from <paramref name="next"/> on (action 0 is the start press, the others taps); returns the next action not queued.</summary>
    public static int QueueActions(GameSession session, IReadOnlyList<int> actions, int next, int frame)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(actions);
        while (next < actions.Count && actions[next] == frame)
        {
            if (next == 0)
            {
                session.PressStart();
            }
            else
            {
                session.Tap();
            }
            next++;
        }
        return next;
    }

    /// <summary>The lanes of the booted level, read from its live objects.</summary>
    public static LevelShape ReadShape(LevelSandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        using var session = sandbox.Boot();
        var flow = session.Level?.GetComponent<global::GameManager>() ?? throw new InvalidDataException($"{sandbox.LevelName}: the level has no flow (GameManager) on its root");
        var lanes = new List<LaneShape>();
        foreach (var lane in flow.NowStartCarManagersList)
        {
            lanes.Add(Shape(lane, -1));
        }
        for (var i = 0; i < flow.CarManagersList.Count; i++)
        {
            lanes.Add(Shape(flow.CarManagersList[i], i));
        }
        return new LevelShape(sandbox.LevelName, lanes);
    }

    private static LaneShape Shape(CarManager lane, int signIndex)
    {
        var target = lane.Target.Position;
        var alongX = MathF.Abs(target.X) > MathF.Abs(target.Z);
        var cars = new List<float>();
        var other = 0f;
        var size = new Vector2(1, 2);
        foreach (var car in lane.Cars)
        {
            cars.Add(alongX ? car.Position.X : car.Position.Z);
            other = alongX ? car.Position.Z : car.Position.X;
            if (car.SceneObject.GetComponent<BoxCollider>() is { } box)
            {
                size = new Vector2(box.Size.X, box.Size.Z);
            }
        }
        var diff = lane._CreateCar.positionDiff;
        return new LaneShape(lane.SceneObject.Name, signIndex, alongX, other, [.. cars], alongX ? target.X : target.Z, lane.Speed, alongX ? diff.X : diff.Z, size.X, size.Y);
    }

    /// <summary>The rigid bodies of every car of the session's level.</summary>
    public static List<Rigidbody> CarBodies(GameSession session)
    {
        var cars = new List<Car>();
        session.Level?.GetComponentsInChildren(cars, includeInactive: true);
        var bodies = new List<Rigidbody>();
        foreach (var car in cars)
        {
            if (car.SceneObject.GetComponent<Rigidbody>() is { } body)
            {
                bodies.Add(body);
            }
        }
        return bodies;
    }

    /// <summary>Whether any of the cars has lost its freeze constraints: the crash reaction's first step.</summary>
    public static bool Crashed(List<Rigidbody> bodies)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            if (!bodies[i].IsFrozen)
            {
                return true;
            }
        }
        return false;
    }
}
