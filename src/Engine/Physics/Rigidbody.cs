using System.Numerics;

namespace Junction.Engine.Physics;

/// <summary>Makes its object a simulated body: mass, gravity, forces and freeze constraints.</summary>
/// <remarks>
/// The body's shapes are the <see cref="BoxCollider"/>s on the same object. A body with every axis frozen
/// (<see cref="RigidbodyConstraints.FreezeAll"/>) is moved by its transform (tweens, code) and still reports
/// contacts, also with other frozen bodies; any other body is moved by the simulation and drives its
/// transform after each physics step. The body joins the world when the component is enabled and leaves it
/// when its object is deactivated or destroyed.
/// </remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _pendingForce;

    /// <summary>Mass in kilograms; must be positive and finite.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass must be positive and finite");
            }
            _mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>Whether gravity pulls the body (only along unfrozen axes).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Body?.ApplyMotion();
        }
    }

    /// <summary>The frozen axes; setting <see cref="RigidbodyConstraints.None"/> releases the body to the simulation.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Body?.ApplyMotion();
        }
    }

    /// <summary>True when every axis is frozen, so the transform moves the body.</summary>
    public bool IsFrozen => (_constraints & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll;

    /// <summary>Linear velocity in world space, in units per second; frozen axes read zero.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            Body?.SetVelocity(value);
        }
    }

    /// <summary>Angular velocity in world space, in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            Body?.SetAngularVelocity(value);
        }
    }

    /// <summary>Adds a force to the body.</summary>
    /// <remarks>
    /// <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> are gathered and act during the next
    /// physics step, so constraints changed before that step (a crash that releases both bodies) decide which axes
    /// move; the velocity shows the change after that step. The two instant modes change the velocity at once.
    /// A body outside the world keeps nothing of a force.
    /// </remarks>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            throw new ArgumentException($"force {force} is not finite", nameof(force));
        }
        if (Body is null)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                Body.SetVelocity(Body.Velocity + (force / _mass));
                break;
            case ForceMode.VelocityChange:
                Body.SetVelocity(Body.Velocity + force);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>The world's record of this object while the body is in the world.</summary>
    internal PhysicsBody? Body { get; set; }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Takes the force gathered since the last step.</summary>
    internal Vector3 TakePendingForce()
    {
        var f = _pendingForce;
        _pendingForce = Vector3.Zero;
        return f;
    }

    protected internal override void OnEnable() => SceneObject.Runtime?.Physics.Attach(this);

    protected internal override void OnDisable()
    {
        SceneObject.Runtime?.Physics.Detach(this);
        _pendingForce = Vector3.Zero;
    }
}
