/*
 * Tests contacts, forces, ray casts and body lifetime in the physics world, and that equal inputs
 * give equal results. Box makes a unit box with a ContactLog and, unless told otherwise, a fully
 * frozen Rigidbody, which a tween can then drive through its transform. Tests step the runtime and
 * read the contacts, velocities and positions that result. ContactLog can also run a handler from
 * inside the contact callback, which the crash tests use to release and push bodies. The last
 * class compares a recorded JitterFloor with the runtime that it was recorded from.
 */
using System.Numerics;
using Junction.Engine.Physics;

namespace Junction.Engine.Tests.Physics;

using Physics = Junction.Engine.Physics.Physics;

/// <summary>Records the contacts its object is told about.</summary>
public sealed class ContactLog : Behaviour
{
    public List<Collision> Contacts { get; } = [];

    public Action<Collision>? OnContact { get; set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Contacts.Add(collision);
        // The contact is stored before the handler runs, so it is counted even if the handler
        // throws.
        OnContact?.Invoke(collision);
    }
}

/// <summary>Adds a force at every physics step.</summary>
public sealed class Pusher : Behaviour
{
    public Vector3 Force { get; set; }

    public ForceMode Mode { get; set; }

    /// <summary>
    /// The object must also carry a Rigidbody, or this throws at the first step.
    /// </summary>
    protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force, Mode);
}

public sealed class PhysicsTests : RuntimeTest
{
    /// <summary>
    /// Passing null for constraints leaves the Rigidbody out and gives a bare collider, which
    /// differs from RigidbodyConstraints.None, a body free to move.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, RigidbodyConstraints? constraints = RigidbodyConstraints.FreezeAll, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        if (constraints is { } c)
        {
            obj.AddComponent<Rigidbody>().Constraints = c;
        }
        obj.AddComponent<ContactLog>();
        return obj;
    }

    private static ContactLog Log(SceneObject obj) => obj.GetComponent<ContactLog>()!;

    [Fact]
    public void BeginContact_FiresOnceOnBothSides_WhenTweenedFrozenBodiesMeet()
    {
        var a = Box("a", new Vector3(-4, 0.5f, 0));
        var b = Box("b", new Vector3(4, 0.5f, 0));
        // The centres end 0.4 apart, so the unit boxes overlap from a distance of 1 onwards, after
        // about 0.92 s, and stay overlapped to the end of the run. Each side must still hear of it
        // only once.
        Tweens.Move(a.Transform, new Vector3(-0.2f, 0.5f, 0), 1f).SetEase(Ease.Linear);
        Tweens.Move(b.Transform, new Vector3(0.2f, 0.5f, 0), 1f).SetEase(Ease.Linear);

        Run(2);

        var onA = Assert.Single(Log(a).Contacts);
        var onB = Assert.Single(Log(b).Contacts);
        Assert.Same(b, onA.SceneObject);
        Assert.Same(a, onB.SceneObject);
        Assert.Same(b.GetComponent<BoxCollider>(), onA.Collider);
        Assert.Same(b.GetComponent<Rigidbody>(), onA.Rigidbody);
        Assert.InRange(onA.ContactCount, 1, 4);
        // The boxes touch near x = 0, well before the tweens end; the point lies between them.
        var p = onA.GetContact(0).Point;
        Assert.InRange(p.X, -0.6f, 0.6f);
        Assert.InRange(p.Y, -0.01f, 1.01f);
        Assert.True(Vector3.Dot(onA.Normal, -Vector3.UnitX) > 0.9f, $"normal on a {onA.Normal} should point from b to a");
        Assert.True(Vector3.Dot(onB.Normal, Vector3.UnitX) > 0.9f, $"normal on b {onB.Normal} should point from a to b");
        // Frozen bodies follow their transforms: the tween, not the simulation, placed them.
        Assert.Equal(-0.2f, a.Transform.Position.X, 5);
    }

    [Fact]
    public void FrozenBody_IgnoresGround_AndFallsAndLandsOnceReleased()
    {
        var ground = Physics.CreateGround();
        var car = Box("car", new Vector3(0, 5, 0));
        car.GetComponent<Rigidbody>()!.Mass = 3;

        Run(1);
        // Exact, without a tolerance: a frozen body must not drift at all under gravity.
        Assert.Equal(5f, car.Transform.Position.Y);

        car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
        Run(0.5);
        Assert.True(car.Transform.Position.Y < 4.5f, "a released body falls under gravity");
        Run(3);

        // Half the box's height above a ground at y = 0.
        Assert.Equal(0.5f, car.Transform.Position.Y, 1);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        var landing = Assert.Single(Log(car).Contacts);
        Assert.Same(ground, landing.SceneObject);
        // The ground has no Rigidbody, so contact handlers must expect null here.
        Assert.Null(landing.Rigidbody);
        Assert.True(MathF.Abs(landing.GetContact(0).Point.Y) < 0.1f, $"landing point {landing.GetContact(0).Point}");
        Assert.True(landing.Normal.Y > 0.9f, $"ground normal {landing.Normal} points up at the car");
    }

    [Fact]
    public void FrozenBodyResting_OnGround_ReportsContactOnlyAfterRelease()
    {
        Physics.CreateGround();
        // The underside is at -0.01, already in the ground. The frozen body reports nothing, and
        // releasing it must bring the contact out although no new approach takes place.
        var car = Box("car", new Vector3(0, 0.49f, 0));
        Run(1);
        Assert.Empty(Log(car).Contacts);

        car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
        Run(0.2);
        Assert.Single(Log(car).Contacts);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 5f)]          // a = F / m = 5, one second
    [InlineData(ForceMode.Acceleration, 2f, 10f, 10f)]  // mass ignored
    public void ContinuousForce_ChangesVelocityBy_ForceTimesTime(ForceMode mode, float mass, float force, float expected)
    {
        var obj = Box("pushed", new Vector3(0, 10, 0), RigidbodyConstraints.None);
        var body = obj.GetComponent<Rigidbody>()!;
        body.Mass = mass;
        body.UseGravity = false;
        var pusher = obj.AddComponent<Pusher>();
        pusher.Force = new Vector3(force, 0, 0);
        pusher.Mode = mode;

        Run(1); // 50 physics steps of 0.02 s

        Assert.Equal(expected, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 5);
        Assert.Equal(10f, obj.Transform.Position.Y, 5);
        // After one second the distance is about half the acceleration, 0.5 × expected; 0.4 leaves
        // room for the error of stepping.
        Assert.True(obj.Transform.Position.X > 0.4f * expected);
    }

    [Fact]
    public void Force_OnFrozenAxes_DoesNotMoveTheBody()
    {
        // X and the rotations are frozen but Z is free, so the diagonal force must show up in Z
        // alone.
        var obj = Box("frozen", new Vector3(0, 1, 0), RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation);
        var body = obj.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.AddForce(new Vector3(100, 0, 100));
        Run(0.1);
        Assert.Equal(0f, body.Velocity.X);
        Assert.True(body.Velocity.Z > 0f);
        Assert.Equal(0f, obj.Transform.Position.X);
    }

    [Fact]
    public void Crash_ReleasingBothSidesInTheirCallbacks_PushesEachOther()
    {
        var a = Box("a", new Vector3(-3, 0.5f, 0));
        var b = Box("b", new Vector3(3, 0.5f, 0));
        foreach (var (self, other) in new[] { (a, b), (b, a) })
        {
            var selfBody = self.GetComponent<Rigidbody>()!;
            var otherBody = other.GetComponent<Rigidbody>()!;
            Log(self).OnContact = c =>
            {
                // The body is released and its tween killed before the push, since a tween still
                // running would go on placing the body. The ids given to the tweens must equal the
                // object names for Kill to find them.
                selfBody.Constraints = RigidbodyConstraints.None;
                Tweens.Kill(self.Name);
                // Each handler pushes the other body away from its own, so a body's recoil comes
                // from the other side's callback and both must fire.
                c.Rigidbody!.AddForce((other.Transform.Position - self.Transform.Position) * 150f);
            };
        }
        Tweens.Move(a.Transform, new Vector3(3, 0.5f, 0), 2f).SetEase(Ease.Linear).SetId("a");
        Tweens.Move(b.Transform, new Vector3(-3, 0.5f, 0), 2f).SetEase(Ease.Linear).SetId("b");

        // At 3 units per second the boxes go from ±3 to ±0.5 in about 0.83 s, which leaves some
        // 0.67 s to be pushed apart. Had the tweens kept running, a would stand at x = 1.5 by now.
        Run(1.5);

        Assert.Single(Log(a).Contacts);
        Assert.Single(Log(b).Contacts);
        Assert.True(a.Transform.Position.X < -0.6f, $"a at {a.Transform.Position} was pushed back");
        Assert.True(b.Transform.Position.X > 0.6f, $"b at {b.Transform.Position} was pushed back");
    }

    /// <summary>
    /// A mask has one bit per layer, so 1 &lt;&lt; 9 selects layer 9 alone. The near box is centred
    /// at z = 5 with its face at 4.5: a limit of 4 misses it, and a limit of exactly 4.5 counts as
    /// a hit.
    /// </summary>
    public static TheoryData<string, int, float, string?> RayCases => new()
    {
        { "nearest wins", Physics.DefaultRaycastLayers, float.PositiveInfinity, "near" },
        { "mask leaves out the near layer", Physics.DefaultRaycastLayers & ~(1 << 5), float.PositiveInfinity, "middle" },
        { "only layer 9", 1 << 9, float.PositiveInfinity, "far" },
        { "ignore-ray-cast layer hit only when asked", 1 << Physics.IgnoreRaycastLayer, float.PositiveInfinity, "ignored" },
        { "short ray misses", Physics.DefaultRaycastLayers, 4f, null },
        { "limit reaching the face hits", Physics.DefaultRaycastLayers, 4.5f, "near" },
        { "empty mask misses", 0, float.PositiveInfinity, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_HitsTheNearestColliderOnTheMask(string why, int mask, float maxDistance, string? expected)
    {
        // Along +Z from the origin: an ignore-ray-cast box first, then layers 5, 0 and 9.
        Box("ignored", new Vector3(0, 0, 3), null, Physics.IgnoreRaycastLayer);
        Box("near", new Vector3(0, 0, 5), null, 5);
        Box("middle", new Vector3(0, 0, 10), RigidbodyConstraints.FreezeAll, 0);
        Box("far", new Vector3(0, 0, 15), null, 9);

        var found = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, maxDistance, mask);

        Assert.True(found == (expected is not null), why);
        if (expected is null)
        {
            // A miss must leave the hit empty and not filled with a collider that was passed over.
            Assert.Null(hit.Collider);
            return;
        }
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        Assert.Equal(hit.Transform.Position.Z - 0.5f, hit.Point.Z, 4);
        // The ray starts at z = 0 and runs straight along Z, so the distance equals the point's Z.
        Assert.Equal(hit.Point.Z, hit.Distance, 4);
        Assert.Equal(-1f, hit.Normal.Z, 4);
    }

    [Fact]
    public void Raycast_MissesWhenPointingAway_AndSeesCollidersWhereTheyStandNow()
    {
        var target = Box("target", new Vector3(0, 0, 5), null);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));

        // No frame is stepped between the move and the cast, so the cast itself must take account
        // of the new position.
        target.Transform.Position = new Vector3(0, 0, -20);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ * 3), out var hit));
        // The direction has length 3, yet the distance is in world units: 20 - 0.5 = 19.5, not a
        // third of that.
        Assert.Equal(19.5f, hit.Distance, 4);
        // A ray without a direction is a miss, not an error.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void BodyLeavesTheWorld_WhenDisabledDeactivatedOrDestroyed_AndComesBack()
    {
        var wall = Box("wall", new Vector3(0, 0, 5), null);
        var collider = wall.GetComponent<BoxCollider>()!;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // A collider without a Rigidbody counts as a body too.
        Assert.Equal(1, Runtime.Physics.BodyCount);

        collider.Enabled = false;
        Assert.False(Runtime.Physics.Contains(wall));
        Assert.False(Physics.Raycast(ray, out _));
        collider.Enabled = true;
        Assert.True(Physics.Raycast(ray, out _));

        wall.SetActive(false);
        Assert.Equal(0, Runtime.Physics.BodyCount);
        Assert.False(Physics.Raycast(ray, out _));
        wall.SetActive(true);
        Assert.True(Physics.Raycast(ray, out _));

        // A disabled frozen car is not met by another driving through its place.
        var parked = Box("parked", new Vector3(3, 0.5f, 0));
        var mover = Box("mover", new Vector3(-3, 0.5f, 0));
        parked.SetActive(false);
        // The path from x = -3 to 6 leads straight through the inactive box at 3.
        Tweens.Move(mover.Transform, new Vector3(6, 0.5f, 0), 1f);
        Run(1.2);
        Assert.Empty(Log(mover).Contacts);

        wall.Destroy();
        Assert.True(Physics.Raycast(ray, out _)); // destruction happens at the end of the frame
        Frame();
        Assert.False(Physics.Raycast(ray, out _));
        // Only the mover is left: the wall is destroyed and the parked box is inactive.
        Assert.Equal(1, Runtime.Physics.BodyCount);
    }

    [Fact]
    public void ColliderSizeAndCenter_ScaleWithTheObject_AndRebuildWhenChanged()
    {
        var obj = Box("wide", new Vector3(0, 0, 10), null);
        obj.Transform.LocalScale = new Vector3(1, 1, 4);
        var collider = obj.GetComponent<BoxCollider>()!;
        collider.Size = new Vector3(1, 1, 1);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // A Z scale of 4 gives a half depth of 2, so the near face is at 10 - 2 = 8.
        Assert.Equal(8f, hit.Distance, 4);

        collider.Center = new Vector3(0, 0, 1); // one local unit = four world units
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        // The centre moves to 10 + 4 = 14 and the face to 14 - 2 = 12, so a changed Center must
        // reach the physics world before the next cast.
        Assert.Equal(12f, hit.Distance, 4);

        Assert.Throws<ArgumentOutOfRangeException>(() => collider.Size = new Vector3(1, 0, 1));
        // AddComponent succeeds; it is the Mass setter that throws on a negative value.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.GetComponent<ContactLog>()!.SceneObject.AddComponent<Rigidbody>().Mass = -1);
    }

    [Fact]
    public void SameInputs_GiveBitIdenticalOutcomes()
    {
        Assert.Equal(Scenario(), Scenario());
    }

    /// <summary>A pile of released boxes, a pushed one and a crash of two frozen ones; returns every pose's bits.</summary>
    private static string Scenario()
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 7 });
        Physics.CreateGround();
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            // Each box is shifted and turned a little more than the one below it, so the pile has
            // uneven contacts to resolve. Box 5 starts at y = 1 + 5.25 = 6.25.
            var b = Box($"pile{i}", new Vector3(0.13f * i, 1 + (1.05f * i), 0.07f * i), RigidbodyConstraints.None);
            b.Transform.EulerAngles = new Vector3(0, 11 * i, 3 * i);
            boxes.Add(b);
        }
        var a = Box("a", new Vector3(-5, 0.5f, 4));
        var c = Box("c", new Vector3(5, 0.5f, 4));
        boxes.Add(a);
        boxes.Add(c);
        // Only a is released on contact; c has no handler and stays frozen.
        Log(a).OnContact = col =>
        {
            a.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
            col.Rigidbody!.AddForce(new Vector3(150, 0, 0));
        };
        Tweens.Move(a.Transform, new Vector3(5, 0.5f, 4), 2f).SetEase(Ease.Linear);
        runtime.Run(4);
        var text = new System.Text.StringBuilder();
        foreach (var b in boxes)
        {
            var p = b.Transform.Position;
            var r = b.Transform.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W })
            {
                // Raw bits show a difference in the last place that formatted or rounded numbers
                // could hide.
                text.Append(BitConverter.SingleToInt32Bits(f)).Append(' ');
            }
            text.Append(Log(b).Contacts.Count).Append('\n');
        }
        return text.ToString();
    }
}

public sealed class JitterFloorTests : RuntimeTest
{
    [Fact]
    public void Floor_RecordsOnlyTheBodiesTheEngineMoved_AndStepsAsOftenAsTheRuntime()
    {
        var still = new SceneObject("still");
        still.AddComponent<BoxCollider>();
        still.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeAll;
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(0, 0, 20);
        mover.AddComponent<BoxCollider>();
        mover.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeAll;
        Tweens.Move(mover.Transform, new Vector3(0, 0, 40), 10f).SetEase(Ease.Linear);

        // A second of frames holds 50 steps of 0.02 s; the mover is placed before each, the still body never.
        var runtimeSteps = new List<long>();
        var floor = JitterFloor.Record(Runtime.Physics, () =>
        {
            Frame();
            // Dividing the fixed time by the step length gives the number of steps so far.
            // Rounding matters, because a quotient just under a whole number would lose a step
            // when cast.
            runtimeSteps.Add((long)Math.Round(Runtime.FixedTime / Runtime.Options.FixedDeltaTime));
        }, 60, 1.0 / 60.0);
        // One moved body over 50 steps gives 50 placings; recording the still body as well would
        // give 100.
        Assert.Equal((50, 50), (floor.Steps, floor.Placings));

        // Frame by frame, the floor has stepped as often as the runtime had (five steps in six frames).
        var floorSteps = new List<long>();
        for (var i = 0; i < 60; i++)
        {
            floor.Frame();
            floorSteps.Add(floor.StepsPlayed);
        }
        Assert.Equal(runtimeSteps, floorSteps);
        // After n frames the whole steps number n × 5/6, rounded down: frame 1 has 0.83 of a step
        // and gives 0, frame 6 gives 5, and frame 7 with 5.83 still gives 5.
        Assert.Equal([0, 1, 2, 3, 4, 5, 5], floorSteps[..7]);
    }
}
