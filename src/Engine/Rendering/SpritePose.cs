using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>A sprite's placement for drawing.</summary>
/// <param name="Center">World position of the picture's centre.</param>
/// <param name="Rotation">World rotation of the object (used for flat sprites).</param>
/// <param name="Size">Width and height in world units.</param>
public readonly record struct SpritePose(Vector3 Center, Quaternion Rotation, Vector2 Size);
