using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Junction.Engine.Physics;

/// <summary>The physics world of one runtime: bodies, colliders, contacts and ray casts, stepped at the fixed step.</summary>
/// <remarks>
/// Main thread only; single-threaded and deterministic (the same inputs give bit-identical results). Each step:
/// bodies whose transform moved since the last step are placed there (frozen bodies always follow their
/// transform), gathered forces are applied, the simulation steps, moving bodies write their pose back to their
/// transform, then contacts that began are delivered to both objects. Bodies never fall asleep.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private readonly Dictionary<SceneObject, PhysicsBody> _byObject = [];
    private readonly List<PhysicsBody> _bodies = [];
    private readonly Dictionary<ulong, BoxCollider> _colliders = [];

    internal PhysicsWorld(GameRuntime runtime)
    {
        Runtime = runtime;
        _world = new World
        {
            AllowDeactivation = false,
            BroadPhaseFilter = new FixedPairFilter(),
        };
        _rayPre = RayPreFilter;
    }

    internal GameRuntime Runtime { get; }

    /// <summary>Steps the Jitter2 world underneath alone, with no placing or reading back of transforms: the floor a benchmark compares the engine's step with.</summary>
    internal void StepJitterAlone(float dt) => _world.Step(dt, multiThread: false);

    /// <summary>The Jitter2 world underneath, for <see cref="JitterFloor"/>.</summary>
    internal World JitterWorld => _world;

    /// <summary>The Jitter2 bodies in the order the engine places them.</summary>
    internal List<RigidBody> JitterBodies()
    {
        var list = new List<RigidBody>(_bodies.Count);
        for (var i = 0; i < _bodies.Count; i++)
        {
            list.Add(_bodies[i].Jitter);
        }
        return list;
    }

    /// <summary>Gravity in units per second squared; default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => ToNumerics(_world.Gravity);
        set => _world.Gravity = ToJitter(value);
    }

    /// <summary>Number of objects in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Whether <paramref name="obj"/> takes part in the simulation now.</summary>
    public bool Contains(SceneObject obj) => _byObject.ContainsKey(obj);

    /// <summary>Advances the world by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        PushTransforms(dt);
        _world.Step(dt, multiThread: false);
        PullTransforms();
    }

    internal void Attach(Rigidbody rigid)
    {
        var body = GetOrCreate(rigid.SceneObject);
        body.SetRigid(rigid);
    }

    internal void Detach(Rigidbody rigid)
    {
        if (rigid.Body is not { } body)
        {
            return;
        }
        rigid.Body = null;
        body.SetRigid(null);
        RemoveIfEmpty(body);
    }

    internal void Attach(BoxCollider collider)
    {
        var body = GetOrCreate(collider.SceneObject);
        body.AddCollider(collider);
    }

    internal void Detach(BoxCollider collider)
    {
        if (collider.Body is not { } body)
        {
            return;
        }
        body.RemoveCollider(collider);
        RemoveIfEmpty(body);
    }

    internal void RegisterShape(RigidBodyShape shape, BoxCollider collider) => _colliders[shape.ShapeId] = collider;

    internal void UnregisterShape(RigidBodyShape shape) => _colliders.Remove(shape.ShapeId);

    private PhysicsBody GetOrCreate(SceneObject obj)
    {
        if (_byObject.TryGetValue(obj, out var existing))
        {
            return existing;
        }
        var jitter = _world.CreateRigidBody();
        jitter.MotionType = MotionType.Static;
        // No linear drag: a body keeps its speed until something touches it.
        jitter.Damping = (0f, jitter.Damping.angular);
        var t = obj.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        jitter.Position = ToJitter(position);
        jitter.Orientation = ToJitter(rotation);
        var body = new PhysicsBody(this, obj, jitter)
        {
            Index = _bodies.Count,
            LastPosition = position,
            LastRotation = rotation,
        };
        _bodies.Add(body);
        _byObject[obj] = body;
        return body;
    }

    private void RemoveIfEmpty(PhysicsBody body)
    {
        if (!body.IsEmpty)
        {
            return;
        }
        body.Release();
        _world.Remove(body.Jitter);
        _byObject.Remove(body.Owner);
        var last = _bodies[^1];
        _bodies[body.Index] = last;
        last.Index = body.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        DropQueuedContacts(body);
    }

    /// <summary>Places bodies whose transform moved (teleports), and turns gathered forces into velocity for this step.</summary>
    /// <remarks>The change is made before the step, so a force added in a physics-step callback shows in the velocity right after it.</remarks>
    private void PushTransforms(float dt)
    {
        SyncMovedTransforms();
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Rigid is { } rigid)
            {
                var force = rigid.TakePendingForce();
                if (force != Vector3.Zero)
                {
                    // Setting the velocity clears frozen axes, so a force moves only what may move.
                    _bodies[i].SetVelocity(_bodies[i].Velocity + (force * (dt / rigid.Mass)));
                }
            }
        }
    }

    /// <summary>Writes the pose of every body the simulation moves to its transform.</summary>
    private void PullTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.DrivesTransform)
            {
                continue;
            }
            var t = body.Owner.Transform;
            t.Position = ToNumerics(body.Jitter.Position);
            t.Rotation = ToNumerics(body.Jitter.Orientation);
            // Read back what the transform holds so that a parent's rounding is not taken for a teleport.
            body.LastPosition = t.Position;
            body.LastRotation = t.Rotation;
        }
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Skips pairs of bodies that can never move apart by themselves (frozen or static on both sides, not both frozen).</summary>
    /// <remarks>Frozen cars resting on a static ground would otherwise cost a contact each step; two frozen bodies still meet.</remarks>
    private sealed class FixedPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }
            if (a.RigidBody.Tag is not PhysicsBody ba || b.RigidBody.Tag is not PhysicsBody bb)
            {
                return true;
            }
            if (!ba.IsFixed || !bb.IsFixed)
            {
                return true;
            }
            // Both fixed: only two frozen bodies (moved by their transforms) can begin touching.
            return !ba.IsStatic && !bb.IsStatic;
        }
    }
}
