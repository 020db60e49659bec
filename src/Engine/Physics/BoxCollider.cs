using System.Numerics;

namespace Junction.Engine.Physics;

/// <summary>A box-shaped collider on its object's <see cref="SceneObject.Layer"/>.</summary>
/// <remarks>
/// With a <see cref="Rigidbody"/> on the same object the box is a shape of that body; without one it is static
/// and follows its transform when moved. Size and centre are in the object's local units, scaled by its world
/// scale when the shape is built (when enabled or when <see cref="Size"/> or <see cref="Center"/> change).
/// The collider joins the world when enabled and leaves it when disabled, deactivated or destroyed.
/// </remarks>
public sealed class BoxCollider : Behaviour
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    /// <summary>Edge lengths in local units; each must be positive and finite.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box collider's size must be positive and finite on every axis");
            }
            _size = value;
            Body?.RebuildShape(this);
        }
    }

    /// <summary>The box centre relative to the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box collider's centre must be finite");
            }
            _center = value;
            Body?.RebuildShape(this);
        }
    }

    /// <summary>The rigid body on the same object, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GetComponent<Rigidbody>();

    /// <summary>The world's record of this object while the collider is in the world.</summary>
    internal PhysicsBody? Body { get; set; }

    protected internal override void OnEnable() => SceneObject.Runtime?.Physics.Attach(this);

    protected internal override void OnDisable() => SceneObject.Runtime?.Physics.Detach(this);
}
