using System.Numerics;

namespace Junction.Engine.Physics;

/// <summary>A contact that began between this object's collider and another, as delivered to <see cref="Component.OnCollisionEnter"/>.</summary>
/// <remarks>Each side of a contact gets its own instance, seen from that side; it may be kept after the callback.</remarks>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(BoxCollider collider, Rigidbody? rigidbody, ContactPoint[] contacts)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        _contacts = contacts;
    }

    /// <summary>The other object's collider.</summary>
    public BoxCollider Collider { get; }

    /// <summary>The other object's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The other scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other scene object (the same as <see cref="SceneObject"/>).</summary>
    public SceneObject GameObject => Collider.SceneObject;

    /// <summary>The other object's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The contact points; at least one.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    /// <summary>Number of contact points (1 to 4).</summary>
    public int ContactCount => _contacts.Length;

    /// <summary>The contact point at <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>The normal of the first contact point, pointing from the other collider towards this one.</summary>
    public Vector3 Normal => _contacts[0].Normal;
}
