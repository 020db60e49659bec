/*
 * Checks how cars drive along a lane, on a lane built by hand with no level file or scene. Each
 * test has Lane() build the objects and place them in the runtime, then starts the cars and
 * advances the time itself with Run or Step, so nothing moves between asserts. The expected
 * numbers follow from target, speed, diff and the starting x. xunit makes a new instance, and so a
 * new runtime, for each test, while the central event system is reached through static members.
 */
using System.Numerics;
using System.Reflection;
using Base;
using Junction.Engine;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>Lanes and cars on a small fixture: one lane along x, built in code.</summary>
public sealed class LaneTests : IDisposable
{
    private readonly GameRuntime _runtime;

    public LaneTests()
    {
        _runtime = new GameRuntime(new GameRuntimeOptions { Seed = 3, ContentAssemblies = [GameAssembly.Assembly] });
        B_CES_CentralEventSystem.CentralEventSystemStrapping();
    }

    [Fact]
    public void Cars_DriveAtTheLaneRate_WhereverTheyStart()
    {
        // Target 10 beyond the origin, time base 2 s: 5 units a second.
        var (lane, cars) = Lane(speed: 2f, target: new Vector3(10, 0, 0), diff: new Vector3(-20, 0, 0), -5f);
        // From x = -5 to the target at 10 is 15 units, which take 3 s at 5 units a second.
        lane.StartCars();
        Assert.Equal(3f, cars[0].SceneObject.GetComponent<Car>()!.x, 4);

        // Just past the 3 s arrival: the car is put back at target plus diff, 10 - 20 = -10, and
        // its next move is already set up.
        _runtime.Run(3.01);
        Assert.Equal(new Vector3(-10, 0, 0), cars[0].Position); // put back behind itself
        Assert.Equal(4f, cars[0].SceneObject.GetComponent<Car>()!.x, 4); // 20 units at the same 5 a second
    }

    [Fact]
    public void SpeedValue_IsDistanceOverTime_RoundedToHundredths()
    {
        var (_, cars) = Lane(speed: 2f, target: new Vector3(10, 0, 0), diff: new Vector3(-10, 0, 0), 0f);
        var car = cars[0].SceneObject.GetComponent<Car>()!;
        // From 0 to 10 in 3 s is 3.333 units a second, which the car holds as 3.33.
        car.Setup(3f, new Vector3(10, 0, 0));
        _runtime.Step(1.0 / 60.0);
        Assert.Equal(3.33f, car.Speed);
    }

    [Fact]
    public void ALaneWithoutCars_StartsNothing()
    {
        var (lane, _) = Lane(speed: 2f, target: new Vector3(0, 0, 10), diff: new Vector3(0, 0, -5));
        lane.StartCars();
        Assert.Equal(0, _runtime.Routines.Count);
    }

    [Fact]
    public void AfterAFailure_NoCarIsPutBack_AndEachFinishesAtMostItsMove()
    {
        // The cars have 15 and 25 units to go, 3 s and 5 s at 5 units a second, so both are still
        // driving when the failure comes at 1 s. The 10 s that follow are long enough for a
        // put-back to show as a position other than the target.
        var (lane, cars) = Lane(speed: 2f, target: new Vector3(10, 0, 0), diff: new Vector3(-10, 0, 0), -5f, -15f);
        lane.StartCars();
        _runtime.Run(1);
        B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.InvokeEvent();
        _runtime.Run(10);
        Assert.All(cars, c => Assert.Equal(new Vector3(10, 0, 0), c.Position));
        Assert.Equal(0, _runtime.Routines.Count);
        Assert.True(lane.FinishFail);
    }

    [Fact]
    public void ADestroyedLane_TakesItsFailureSubscriptionBack()
    {
        var (lane, _) = Lane(speed: 2f, target: new Vector3(10, 0, 0), diff: new Vector3(-10, 0, 0));
        // Counted once the lane is placed, so its own subscription is included; comparing with
        // this count keeps the test independent of other subscribers.
        var before = B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.SubscribedFunctions.Count;
        lane.SceneObject.Destroy();
        _runtime.Step(1.0 / 60.0);
        Assert.Equal(before - 1, B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.SubscribedFunctions.Count);
    }

    /// <summary>
    /// Builds the lane and returns it with its cars in the order of carsAlongX; with no x given the
    /// lane has no cars. Fields and diff are set before Place, so the lane enters the runtime fully
    /// wired.
    /// </summary>
    private (CarManager Lane, List<Transform> Cars) Lane(float speed, Vector3 target, Vector3 diff, params float[] carsAlongX)
    {
        var root = SceneObject.CreateDetached("lane");
        var lane = (CarManager)root.AddComponent(typeof(RedManager));
        var targetObject = SceneObject.CreateDetached("target");
        targetObject.Transform.SetParent(root.Transform);
        targetObject.Transform.LocalPosition = target;
        var arrow = SceneObject.CreateDetached("arrow");
        arrow.Transform.SetParent(root.Transform);
        var cars = new List<Transform>();
        foreach (var x in carsAlongX)
        {
            var car = SceneObject.CreateDetached("car");
            car.AddComponent<Car>();
            car.Transform.SetParent(root.Transform);
            car.Transform.LocalPosition = new Vector3(x, 0, 0);
            cars.Add(car.Transform);
        }
        Set(lane, "cars", cars.ToList());
        Set(lane, "targetPos", targetObject.Transform);
        Set(lane, "arrowTransform", arrow.Transform);
        Set(lane, "speed", speed);
        lane._CreateCar.positionDiff = diff;
        _runtime.Place(root);
        return (lane, cars);
    }

    /// <summary>
    /// Looks the field up on CarManager rather than on the target's own type, because reflection on
    /// a derived type does not return private fields of its base. A renamed field gives null here
    /// and fails the test with a NullReferenceException.
    /// </summary>
    private static void Set(object target, string field, object value) =>
        typeof(CarManager).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    public void Dispose()
    {
        _runtime.Dispose();
    }
}
