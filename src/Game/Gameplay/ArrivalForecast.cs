using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;

/// <summary>Shows, in the tutorials, where the moving traffic will be when the car at the stop sign, started now, reaches each crossing.</summary>
/// <remarks>
/// The skill the game asks is to start a lane so that its first car arrives in a gap, not to tap when the
/// crossing is clear now. While a lane waits at the sign, a ring in its colour marks each point where its path
/// meets a driving lane's, and a faint ghost of each of that lane's cars stands where the car will be at the
/// moment the waiting car would get there. A ghost on a ring means a tap now meets that car. Cars that will have
/// gone round their line by then are not forecast. The level flow adds it to tutorial levels; it reads the lanes
/// every late update and allocates nothing once its markers are made.
/// </remarks>
public sealed class ArrivalForecast : Behaviour
{
    /// <summary>Name of the forecast's marker objects: rings at the meeting points, ghosts of the cars.</summary>
    public const string MarkerName = "Forecast";

    /// <summary>Alpha of a ghost car.</summary>
    public const float GhostAlpha = 0.45f;

    /// <summary>Ghosts farther than this from the meeting point, in world units, are not shown: only the cars that matter there.</summary>
    public const float GhostReach = 7f;

    private readonly List<ShapeRenderer> _rings = [];
    private readonly List<ShapeRenderer> _ghosts = [];
    private GameManager? _flow;

    /// <summary>The ghosts shown now: where each forecast car will be, in its lane's colour.</summary>
    public IEnumerable<Vector3> Ghosts
    {
        get
        {
            foreach (var g in _ghosts)
            {
                if (g.SceneObject.ActiveSelf)
                {
                    yield return g.Transform.Position;
                }
            }
        }
    }

    /// <summary>The rings shown now: the points where the waiting lane's path meets a driving lane's.</summary>
    public IEnumerable<Vector3> Rings
    {
        get
        {
            foreach (var r in _rings)
            {
                if (r.SceneObject.ActiveSelf)
                {
                    yield return r.Transform.Position;
                }
            }
        }
    }

    protected override void Start() => _flow = SceneObject.GetComponent<GameManager>();

    protected override void LateUpdate()
    {
        _ringCount = 0;
        _ghostCount = 0;
        if (Waiting() is { } lane && lane.Cars.Count > 0 && _flow is { } flow)
        {
            for (var i = 0; i < flow.NowStartCarManagersList.Count; i++)
            {
                Forecast(lane, flow.NowStartCarManagersList[i]);
            }
            for (var i = 0; i < flow.CarManagersList.Count; i++)
            {
                if (!flow.NowStartCarManagersList.Contains(flow.CarManagersList[i]))
                {
                    Forecast(lane, flow.CarManagersList[i]);
                }
            }
        }
        for (var i = _ringCount; i < _rings.Count; i++)
        {
            _rings[i].SceneObject.SetActive(false);
        }
        for (var i = _ghostCount; i < _ghosts.Count; i++)
        {
            _ghosts[i].SceneObject.SetActive(false);
        }
    }

    private int _ringCount;
    private int _ghostCount;

    // The ring where the waiting lane meets a driving one, and a ghost of each of its cars where it will be then.
    private void Forecast(CarManager lane, CarManager other)
    {
        if (other == lane || !other.Started || other.IsDestroyed)
        {
            return;
        }
        var lead = lane.Cars[0].Position;
        var rate = lane.Rate;
        var along = lane.EndOf(lead) - lead;
        if (rate <= 0f || along.LengthSquared() < 1e-6f)
        {
            return;
        }
        var dir = Vector3.Normalize(along);
        if (Meeting(lead, dir, other) is not { } point)
        {
            return;
        }
        var seconds = Vector3.Dot(point - lead, dir) / rate;
        if (seconds < 0f || seconds > along.Length() / rate)
        {
            return; // behind the car, or past its target
        }
        Place(Ring(_ringCount++), point, lane.Style.Body, 0.55f);
        var otherRate = other.Rate;
        var cars = other.Cars;
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var at = car.Position;
            var end = other.EndOf(at);
            var left = Vector3.Distance(at, end);
            if (otherRate <= 0f || left < 1e-4f || left / otherRate < seconds)
            {
                continue; // it will have gone round its line by then
            }
            var then = at + ((end - at) / left * otherRate * seconds);
            if (Vector2.Distance(new Vector2(then.X, then.Z), new Vector2(point.X, point.Z)) > GhostReach)
            {
                continue;
            }
            var ghost = Ghost(_ghostCount++, car);
            ghost.Transform.Position = then;
            ghost.Transform.Rotation = car.Rotation;
            ghost.Color = Pale(other.Style.Body);
            ghost.SceneObject.SetActive(true);
        }
    }

    // The lane at the sign, not started yet, while the level waits for PLAY or is played.
    private CarManager? Waiting()
    {
        if (_flow is not { } flow || B_GM_GameManager.instance?.CurrentGameState is not (GameStates.Start or GameStates.Playing))
        {
            return null;
        }
        var at = flow.NextLaneIndex - 1;
        return at >= 0 && at < flow.CarManagersList.Count && !flow.CarManagersList[at].Started ? flow.CarManagersList[at] : null;
    }

    // Where the waiting car's line crosses the other lane's line, in the ground plane; null for lanes side by side.
    private static Vector3? Meeting(Vector3 lead, Vector3 dir, CarManager other)
    {
        if (other.Cars.Count == 0)
        {
            return null;
        }
        var from = other.Cars[0].Position;
        var along = other.EndOf(from) - from;
        if (along.LengthSquared() < 1e-6f)
        {
            return null;
        }
        var d = Vector3.Normalize(along);
        var cross = (dir.X * d.Z) - (dir.Z * d.X);
        if (MathF.Abs(cross) < 1e-3f)
        {
            return null;
        }
        var t = (((from.X - lead.X) * d.Z) - ((from.Z - lead.Z) * d.X)) / cross;
        return new Vector3(lead.X + (dir.X * t), 0.05f, lead.Z + (dir.Z * t));
    }

    private ShapeRenderer Ring(int index)
    {
        while (_rings.Count <= index)
        {
            var obj = new SceneObject(MarkerName, Transform);
            var ring = obj.AddComponent<ShapeRenderer>();
            ring.Shape = ShapeKind.Cylinder;
            ring.Size = new Vector3(2.6f, 0.04f, 2.6f);
            _rings.Add(ring);
        }
        return _rings[index];
    }

    private ShapeRenderer Ghost(int index, Transform car)
    {
        while (_ghosts.Count <= index)
        {
            var obj = new SceneObject(MarkerName, Transform);
            var ghost = obj.AddComponent<ShapeRenderer>();
            ghost.Shape = ShapeKind.Box;
            _ghosts.Add(ghost);
        }
        var shape = _ghosts[index];
        var box = car.SceneObject.GetComponent<Junction.Engine.Physics.BoxCollider>();
        shape.Size = box?.Size ?? new Vector3(1f, 1f, 2f);
        shape.Offset = box?.Center ?? Vector3.Zero;
        return shape;
    }

    private static void Place(ShapeRenderer ring, Vector3 at, Color color, float alpha)
    {
        ring.Transform.Position = at;
        ring.Color = WithAlpha(color, alpha);
        ring.SceneObject.SetActive(true);
    }

    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    // Half way to white, see-through: a forecast, not a car.
    private static Color Pale(Color c) => new((c.R + 1f) / 2f, (c.G + 1f) / 2f, (c.B + 1f) / 2f, GhostAlpha);
}
