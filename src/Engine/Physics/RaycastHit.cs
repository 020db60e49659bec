using System.Numerics;

namespace Junction.Engine.Physics;

/// <summary>What a ray cast hit.</summary>
/// <param name="Point">World position of the hit.</param>
/// <param name="Normal">Surface normal at the hit; zero when the ray starts inside the collider.</param>
/// <param name="Distance">Distance from the ray's origin to the hit, in units.</param>
/// <param name="Collider">The collider hit.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, BoxCollider Collider)
{
    /// <summary>The transform of the object hit.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The scene object hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The rigid body of the object hit, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
