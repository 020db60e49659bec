using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;

/// <summary>A lane: a line of cars that drive to a target point and circulate once started.</summary>
/// <remarks>
/// Every car drives at the lane's one rate, |target| / <see cref="speed"/> units a second along the
/// lane's main axis; a car that arrives is put behind the last car of the line. The lane stops its car
/// loops for good when the level fails.
/// </remarks>
public abstract class CarManager : Behaviour
{
    /// <summary>Directions of travel (level data; no operation reads it).</summary>
    public enum Direction
    {
        xNegatif = 0,
        xPozitif = 1,
        zNegatif = 2,
        zPositif = 3,
    }

    private List<Transform> cars = [];
    private Transform targetPos = null!;
    private Transform arrowTransform = null!;
    private float speed = default;
    private Color _color = Color.White;
    private float timeDif;
    private bool finishFail;

    /// <summary>Follow offset of the virtual camera that watches this lane.</summary>
    public Vector3 CameraRotation;

    /// <summary>Layer mask of the lane's enemies (level data; no operation reads it).</summary>
    public int enemy;

    /// <summary>Set when the sign arrives at this lane; never cleared.</summary>
    public bool itsNow;

    /// <summary>Layout of the lane's line of cars.</summary>
    public CreateCar _CreateCar = new();

    /// <summary>The lane's cars in line order, the car nearest the target first (read by headless tools that model the lane).</summary>
    public IReadOnlyList<Transform> Cars => cars;

    /// <summary>Seconds per unit along the main axis, signed like the target's coordinate.</summary>
    internal float TimeDif => timeDif;

    /// <summary>Whether the level has failed and the car loops have stopped.</summary>
    public bool FinishFail => finishFail;

    /// <summary>Whether the lane's cars have been set driving.</summary>
    internal bool Started { get; private set; }

    /// <summary>The lane's time base in seconds (origin to target along the main axis).</summary>
    public float Speed => speed;

    /// <summary>The point the cars drive to.</summary>
    public Transform Target => targetPos;

    /// <summary>The lane's arrow.</summary>
    public Transform ArrowTransform => arrowTransform;

    /// <summary>Sets up a lane built from a level's description, before it is placed: what a level file gives its fields.</summary>
    /// <param name="laneCars">The cars in line order, the car nearest the target first.</param>
    /// <param name="target">The point the cars drive to.</param>
    /// <param name="arrow">The lane's arrow.</param>
    /// <param name="timeBase">Seconds from the origin to the target along the main axis.</param>
    internal void Configure(IEnumerable<Transform> laneCars, Transform target, Transform arrow, float timeBase)
    {
        cars = [.. laneCars];
        targetPos = target;
        arrowTransform = arrow;
        speed = timeBase;
    }

    /// <summary>The prefix of the tween ids of this lane's car moves.</summary>
    public abstract string AnimID();

    protected override void Awake()
    {
        var t = MainAxisCoordinate(targetPos.Position);
        timeDif = speed / t;
        ApplyLook();
        B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.AddFunction(FinishInFailure, true);
    }

    protected override void Start() => arrowTransform.SceneObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (B_CES_CentralEventSystem.IsStrapped)
        {
            B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.DeleteFunction(FinishInFailure);
        }
    }

    /// <summary>Starts the loop of every car of the lane, in line order, as of the moment being handled (a press's own time).</summary>
    public void StartCars() => StartCars(Runtime.EventTime);

    /// <summary>Starts the loop of every car of the lane as of the game time <paramref name="asOf"/>: from then on each car is where it would be had it started at that moment.</summary>
    public void StartCars(double asOf)
    {
        Started = true;
        foreach (var car in cars.ToArray())
        {
            StartRoutine(Res(car, asOf));
        }
    }

    /// <summary>Shows and tints the arrow; hides it again half a second later if the level has ended by then.</summary>
    public async void OpenArrow()
    {
        arrowTransform.SceneObject.SetActive(true);
        var sprite = arrowTransform.SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite is not null)
        {
            sprite.Color = _color;
        }
        await Delay.GameMilliseconds(500, this);
        if (B_GM_GameManager.instance is { } gm && gm.CurrentGameState == GameStates.End)
        {
            CloseArrow();
        }
    }

    /// <summary>Hides the arrow.</summary>
    public void CloseArrow() => arrowTransform.SceneObject.SetActive(false);

    /// <summary>The lane's colour and mark, chosen when the lane is created.</summary>
    public LaneStyle Style { get; private set; }

    /// <summary>Swells the roof marks of the lane's cars for a moment: the lane answers a tap at once.</summary>
    /// <remarks>A look only: it counts game time and leaves the lane's routines alone.</remarks>
    public async void Pulse()
    {
        ScaleMarks(1.7f, 0.09f);
        await Delay.GameMilliseconds(90, this);
        ScaleMarks(1f, 0.2f);
    }

    // Colour and marks come from the lane's kind; the arrow is tinted with the same colour when shown.
    private void ApplyLook()
    {
        var style = Style = LaneLook.For(this);
        _color = style.Body;
        foreach (var car in cars)
        {
            LaneLook.ApplyToCar(car, style);
        }
        LaneLook.ApplyToArrow(arrowTransform, style);
    }

    private void ScaleMarks(float scale, float seconds)
    {
        foreach (var car in cars)
        {
            if (Mark(car) is { } mark)
            {
                Tweens.Scale(mark, new Vector3(scale), seconds);
            }
        }
    }

    private static Transform? Mark(Transform car)
    {
        foreach (var child in car.Children)
        {
            if (child.SceneObject.Name == LaneLook.MarkName)
            {
                return child;
            }
        }
        return null;
    }

    private void FinishInFailure() => finishFail = true;

    private IEnumerator<Wait> Res(Transform car, double asOf)
    {
        var carComponent = car.SceneObject.GetComponent<Car>()!;
        var first = true;
        while (true)
        {
            if (finishFail)
            {
                yield break;
            }
            var target = targetPos.Position;
            var position = car.Position;
            var c = MainAxisCoordinate(target, position);
            var d = speed + MathF.Abs(c * timeDif);
            var end = new Vector3(target.X, position.Y, target.Z);
            carComponent.Setup(d, end);
            var move = Tweens.Move(car, end, d).SetEase(Ease.Linear).SetId(carComponent.TweenId);
            if (first)
            {
                // The first move counts from the start press; later ones begin when the car is put back.
                first = false;
                move.SetStartTime(asOf);
                yield return Wait.SecondsFrom(asOf, d);
            }
            else
            {
                yield return Wait.Seconds(d);
            }
            if (finishFail)
            {
                yield break;
            }
            car.Position = cars[^1].Position + _CreateCar.positionDiff;
            cars.Remove(car);
            cars.Add(car);
        }
    }

    /// <summary>Units a second every car of the lane drives at.</summary>
    internal float Rate => speed > 0f ? MathF.Abs(MainAxisCoordinate(targetPos.Position)) / speed : 0f;

    /// <summary>Where a car of the lane at <paramref name="from"/> drives to: the target at the car's height.</summary>
    internal Vector3 EndOf(Vector3 from) => new(targetPos.Position.X, from.Y, targetPos.Position.Z);

    /// <summary>The target's signed coordinate on the main axis: x when |tx| &gt; |tz|, otherwise z.</summary>
    internal static float MainAxisCoordinate(Vector3 target) => MathF.Abs(target.X) > MathF.Abs(target.Z) ? target.X : target.Z;

    /// <summary>The point's coordinate on the main axis chosen by the target.</summary>
    private static float MainAxisCoordinate(Vector3 target, Vector3 point) => MathF.Abs(target.X) > MathF.Abs(target.Z) ? point.X : point.Z;
}
