using System.Numerics;

namespace Junction.Engine.Physics;

/// <summary>A point where this object's collider began touching another.</summary>
/// <param name="Point">World position of the point, half-way between the two surfaces.</param>
/// <param name="Normal">Unit normal in world space, pointing from the other collider towards this one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
/// <param name="ThisCollider">This object's collider.</param>
/// <param name="OtherCollider">The other object's collider.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, BoxCollider ThisCollider, BoxCollider OtherCollider);
