using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>Draws a shaded primitive at its object's transform.</summary>
/// <remarks>Size and offset are in the object's local units; the host applies the object's world transform.</remarks>
public sealed class ShapeRenderer : Behaviour
{
    /// <summary>The primitive.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    /// <summary>Size in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The colour; faces are shaded by the light.</summary>
    public Color Color { get; set; } = Color.White;
}
