/*
 * Builds a small road crossing out of primitive shapes and keeps it moving. BuildCurrent creates
 * the camera, ground, roads, cars and sign through the helpers Shape and Car, and hangs two
 * behaviours on the result. DemoCar moves each car along its own forward axis in every Update, so
 * the rotation given at build time decides its route. TapMarkers subscribes to finger presses
 * while enabled, turns each press into a ray, places a sphere where that ray meets the plane y =
 * 0, and shrinks it away in its Update.
 */
using System.Numerics;
using Junction.Engine;
using Junction.Engine.Input;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Demo;

/// <summary>A small crossing built in code: ground, roads, circulating cars, a stop sign; a tap drops a marker where it hits the ground.</summary>
public static class DemoScene
{
    /// <summary>The scene name this builder answers to.</summary>
    public const string Name = "Crossing";

    private static readonly Color Grass = Color.Parse("#7FB069FF");
    private static readonly Color Asphalt = Color.Parse("#4A4E57FF");
    private static readonly Color Paint = Color.Parse("#F2F2EAFF");

    /// <summary>Builds the scene into <paramref name="runtime"/>.</summary>
    public static void Build(GameRuntime runtime) => runtime.Invoke(BuildCurrent);

    // Runs as game code of the runtime being built: its roots join it.
    private static void BuildCurrent()
    {
        var camera = new SceneObject("Main Camera");
        var cam = camera.AddComponent<EngineCamera>();
        cam.FieldOfView = 50f;
        cam.Background = Color.Parse("#9CCBEBFF");
        camera.Transform.Position = new Vector3(0f, 11f, -19f);
        // The aim runs from the camera to the point (0, 0, 5), so the position has to be set
        // before this line. Here the direction is (0, -11, 24) before normalising, about 25
        // degrees below the horizon.
        camera.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, 0f, 5f) - camera.Transform.Position), Vector3.UnitY);

        // The ground lies at y = 0, the height TapMarkers solves for; moving it would leave the
        // markers floating or buried.
        Shape("Ground", null, ShapeKind.Plane, new Vector3(0f, 0f, 0f), new Vector3(400f, 1f, 400f), Grass);
        Shape("Road NS", null, ShapeKind.Box, new Vector3(0f, 0.02f, 0f), new Vector3(4f, 0.04f, 400f), Asphalt);
        // Raised 0.001 above the other road, so that the two surfaces do not coincide and flicker
        // where they cross.
        Shape("Road EW", null, ShapeKind.Box, new Vector3(0f, 0.021f, 0f), new Vector3(400f, 0.04f, 4f), Asphalt);
        for (var i = -7; i <= 7; i++)
        {
            // The roads are 4 wide, so the crossing spans -2 to 2. A dash at i = 1 would cover
            // 1.55 to 2.45 and reach into it, so the first ones kept are centred at 4 and -4.
            if (Math.Abs(i) <= 1)
            {
                continue;
            }
            Shape("Dash", null, ShapeKind.Box, new Vector3(0f, 0.045f, i * 2f), new Vector3(0.15f, 0.01f, 0.9f), Paint);
            Shape("Dash", null, ShapeKind.Box, new Vector3(i * 2f, 0.045f, 0f), new Vector3(0.9f, 0.01f, 0.15f), Paint);
        }

        // Each road carries two opposing cars, one unit either side of its centre line. Starting
        // points must lie within DemoCar's edge, or the first Update moves the car to the far
        // side.
        Car("Red car", new Vector3(-1f, 0f, -12f), Vector3.UnitZ, 4.5f, Color.Parse("#D9483BFF"));
        Car("Blue car", new Vector3(1f, 0f, 6f), -Vector3.UnitZ, 4f, Color.Parse("#3B6FD9FF"));
        Car("Green car", new Vector3(-9f, 0f, 1f), Vector3.UnitX, 3.5f, Color.Parse("#3BAF5AFF"));
        Car("Yellow car", new Vector3(11f, 0f, -1f), -Vector3.UnitX, 5f, Color.Parse("#F2C230FF"));

        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(-2.8f, 0f, -3f);
        Shape("Pole", sign.Transform, ShapeKind.Cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(0.12f, 1.8f, 0.12f), Color.Parse("#B8BCC4FF"));
        var plate = Shape("Plate", sign.Transform, ShapeKind.Cylinder, new Vector3(0f, 1.9f, 0f), new Vector3(0.9f, 0.08f, 0.9f), Color.Parse("#E03A3AFF"));
        // The plate is a thin cylinder whose axis is Y; a quarter turn about X stands it up, its
        // round face along Z towards the camera.
        plate.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shape("Bush", null, ShapeKind.Sphere, new Vector3(5f, 0.6f, 5f), new Vector3(1.6f), Color.Parse("#4F8F45FF"));
        Shape("Bush", null, ShapeKind.Sphere, new Vector3(-5.5f, 0.5f, 6f), new Vector3(1.2f), Color.Parse("#5A9A4CFF"));
        Shape("Bush", null, ShapeKind.Sphere, new Vector3(6f, 0.5f, -6.5f), new Vector3(1.3f), Color.Parse("#4F8F45FF"));

        new SceneObject("Tap Markers").AddComponent<TapMarkers>();
    }

    /// <summary>
    /// Position and size are relative to the parent; with a null parent the object is a root and
    /// the position is a world position.
    /// </summary>
    private static SceneObject Shape(string name, Transform? parent, ShapeKind kind, Vector3 localPosition, Vector3 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = size;
        shape.Color = color;
        return obj;
    }

    private static void Car(string name, Vector3 position, Vector3 direction, float speed, Color color)
    {
        var car = new SceneObject(name);
        car.Transform.Position = position;
        // The body is longest along local Z, and DemoCar travels along Forward, so this one
        // rotation sets both the look and the course.
        car.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        Shape("Body", car.Transform, ShapeKind.Box, new Vector3(0f, 0.4f, 0f), new Vector3(1.1f, 0.5f, 2f), color);
        Shape("Cabin", car.Transform, ShapeKind.Box, new Vector3(0f, 0.85f, -0.1f), new Vector3(0.95f, 0.4f, 1.1f), Color.Lerp(color, Color.White, 0.35f));
        var drive = car.AddComponent<DemoCar>();
        drive.Speed = speed;
    }
}

/// <summary>Drives its object forward and wraps it around the edge of the demo board.</summary>
public sealed class DemoCar : Behaviour
{
    private const float Edge = 16f;

    /// <summary>Units per second of game time.</summary>
    public float Speed { get; set; } = 4f;

    /// <inheritdoc />
    protected override void Update()
    {
        var t = Transform;
        var p = t.Position + (t.Forward * Speed * Time.DeltaTime);
        if (p.X > Edge || p.X < -Edge)
        {
            // Puts the car on the opposite edge and drops the overshoot: 16.1 becomes -16. Exactly
            // 16 or -16 is still inside, so the car does not jump back on the next frame.
            p.X = -Math.Sign(p.X) * Edge;
        }
        if (p.Z > Edge || p.Z < -Edge)
        {
            p.Z = -Math.Sign(p.Z) * Edge;
        }
        t.Position = p;
    }
}

/// <summary>Drops a shrinking marker on the ground where each finger touches down.</summary>
public sealed class TapMarkers : Behaviour
{
    private const float Life = 0.8f;
    private readonly List<(Transform Marker, float Age)> _markers = [];
    /// <summary>
    /// Kept from OnEnable so that OnDisable unsubscribes from the same object it subscribed to.
    /// </summary>
    private TouchInput? _input;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _input = Runtime.Input;
        _input.FingerDown += OnFingerDown;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_input is not null)
        {
            _input.FingerDown -= OnFingerDown;
        }
    }

    private void OnFingerDown(Finger finger)
    {
        var camera = EngineCamera.MainCamera;
        if (camera is null)
        {
            return;
        }
        var (w, h) = Runtime.ScreenSize;
        var ray = camera.ScreenPointToRay(finger.ScreenPosition, w, h);
        // A ray that is level or points upwards meets no ground ahead of the camera, and a nearly
        // level one would divide by almost zero below.
        if (ray.Direction.Y >= -1e-4f)
        {
            return;
        }
        // Solves Origin.Y + distance * Direction.Y = 0. From a height of 11 with Direction.Y =
        // -0.5 the distance is 22.
        var distance = -ray.Origin.Y / ray.Direction.Y;
        var marker = new SceneObject("Marker");
        // The lift of 0.3 is half the sphere's size, so it rests on the ground instead of being
        // sunk to its middle.
        marker.Transform.Position = ray.Origin + (ray.Direction * distance) + new Vector3(0f, 0.3f, 0f);
        var shape = marker.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Sphere;
        shape.Size = new Vector3(0.6f);
        shape.Color = Color.Parse("#FFFFFFFF");
        _markers.Add((marker.Transform, 0f));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (var i = _markers.Count - 1; i >= 0; i--)
        {
            var (marker, age) = _markers[i];
            age += Time.DeltaTime;
            if (age >= Life || marker.SceneObject.IsDestroyPending)
            {
                marker.SceneObject.Destroy();
                _markers.RemoveAt(i);
                continue;
            }
            // The scale falls in step with age, from nearly 1.2 to 0.2: at 0.4 seconds it is 0.7.
            // The 0.2 keeps the marker visible until it is destroyed.
            marker.LocalScale = new Vector3(1f - (age / Life) + 0.2f);
            // The tuple is a value, so the new age is lost unless it is written back to the list.
            _markers[i] = (marker, age);
        }
    }
}
