using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Junction.Engine.Physics;

/// <summary>The world's record of one scene object in the simulation: its Jitter body and shapes.</summary>
/// <remarks>
/// Exists while the object has an enabled <see cref="Rigidbody"/> or at least one enabled <see cref="BoxCollider"/>.
/// Without a rigid body the Jitter body is static.
/// </remarks>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    private readonly List<BoxCollider> _colliders = [];
    private readonly List<RigidBodyShape> _shapes = [];

    public PhysicsBody(PhysicsWorld world, SceneObject owner, RigidBody body)
    {
        _world = world;
        Owner = owner;
        Jitter = body;
        Jitter.Tag = this;
        OnBeginCollide = arbiter => _world.QueueContact(this, arbiter);
        Jitter.BeginCollide += OnBeginCollide;
    }

    public SceneObject Owner { get; }

    public RigidBody Jitter { get; }

    public Rigidbody? Rigid { get; private set; }

    /// <summary>Position in the world's list of bodies (swap-removed).</summary>
    public int Index { get; set; }

    /// <summary>World pose last written to or read from the transform.</summary>
    public Vector3 LastPosition { get; set; }

    public Quaternion LastRotation { get; set; }

    public bool IsEmpty => Rigid is null && _colliders.Count == 0;

    /// <summary>True when the simulation moves the body and the transform follows it.</summary>
    public bool DrivesTransform => Rigid is { IsFrozen: false };

    /// <summary>True when the body is frozen on every axis or static: it never moves by itself.</summary>
    public bool IsFixed => Rigid is null || Rigid.IsFrozen;

    public bool IsStatic => Rigid is null;

    public int ColliderCount => _colliders.Count;

    public Action<Arbiter> OnBeginCollide { get; }

    public Vector3 Velocity => PhysicsWorld.ToNumerics(Jitter.Velocity);

    public Vector3 AngularVelocity => PhysicsWorld.ToNumerics(Jitter.AngularVelocity);

    /// <summary>The collider whose shape has <paramref name="shapeId"/>, or the first one.</summary>
    public BoxCollider? ColliderOf(ulong shapeId)
    {
        for (var i = 0; i < _shapes.Count; i++)
        {
            if (_shapes[i].ShapeId == shapeId)
            {
                return _colliders[i];
            }
        }
        return _colliders.Count > 0 ? _colliders[0] : null;
    }

    public void SetRigid(Rigidbody? rigid)
    {
        Rigid = rigid;
        if (rigid is not null)
        {
            rigid.Body = this;
        }
        ApplyMotion();
        if (rigid is not null)
        {
            SetVelocity(rigid.StoredVelocity);
            SetAngularVelocity(rigid.StoredAngularVelocity);
        }
    }

    public void AddCollider(BoxCollider collider)
    {
        collider.Body = this;
        _colliders.Add(collider);
        var shape = BuildShape(collider);
        _shapes.Add(shape);
        Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _world.RegisterShape(shape, collider);
        ApplyMass();
    }

    public void RemoveCollider(BoxCollider collider)
    {
        var i = _colliders.IndexOf(collider);
        if (i < 0)
        {
            return;
        }
        var shape = _shapes[i];
        _colliders.RemoveAt(i);
        _shapes.RemoveAt(i);
        Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _world.UnregisterShape(shape);
        collider.Body = null;
        ApplyMass();
    }

    /// <summary>Replaces a collider's shape after its size, centre or the object's scale changed.</summary>
    public void RebuildShape(BoxCollider collider)
    {
        var i = _colliders.IndexOf(collider);
        if (i < 0)
        {
            return;
        }
        var old = _shapes[i];
        Jitter.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        _world.UnregisterShape(old);
        var shape = BuildShape(collider);
        _shapes[i] = shape;
        Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _world.RegisterShape(shape, collider);
        ApplyMass();
    }

    /// <summary>Sets motion type, allowed axes and gravity from the rigid body, or makes the body static.</summary>
    public void ApplyMotion()
    {
        if (Rigid is null)
        {
            if (Jitter.MotionType != MotionType.Static)
            {
                Jitter.MotionType = MotionType.Static;
            }
            return;
        }
        if (Jitter.MotionType != MotionType.Dynamic)
        {
            Jitter.MotionType = MotionType.Dynamic;
            ApplyMass();
        }
        var c = Rigid.Constraints;
        var allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            allowed &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            allowed &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            allowed &= ~MotionAxes.AngularZ;
        }
        Jitter.AllowedMotion = allowed;
        Jitter.AffectedByGravity = Rigid.UseGravity && (c & RigidbodyConstraints.FreezePositionY) == 0;
        if (Rigid.IsFrozen)
        {
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
        }
    }

    public void ApplyMass()
    {
        if (Rigid is not null && Jitter.MotionType == MotionType.Dynamic)
        {
            Jitter.SetMassInertia(Rigid.Mass);
        }
    }

    public void SetVelocity(Vector3 v)
    {
        if (Jitter.MotionType != MotionType.Static)
        {
            Jitter.Velocity = PhysicsWorld.ToJitter(v);
        }
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (Jitter.MotionType != MotionType.Static)
        {
            Jitter.AngularVelocity = PhysicsWorld.ToJitter(v);
        }
    }

    /// <summary>Detaches every component from this record before the body leaves the world.</summary>
    public void Release()
    {
        Jitter.BeginCollide -= OnBeginCollide;
        for (var i = 0; i < _shapes.Count; i++)
        {
            _world.UnregisterShape(_shapes[i]);
            _colliders[i].Body = null;
        }
        _shapes.Clear();
        _colliders.Clear();
        if (Rigid is not null)
        {
            Rigid.Body = null;
            Rigid = null;
        }
        Jitter.Tag = null;
    }

    private RigidBodyShape BuildShape(BoxCollider collider)
    {
        var scale = Vector3.Abs(Owner.Transform.LossyScale);
        var size = Vector3.Max(collider.Size * scale, new Vector3(1e-4f));
        var box = new BoxShape(size.X, size.Y, size.Z);
        var center = collider.Center * scale;
        return center == Vector3.Zero ? box : new TransformedShape(box, PhysicsWorld.ToJitter(center));
    }
}
