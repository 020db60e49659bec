using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>Primitive shapes the host can draw.</summary>
public enum ShapeKind
{
    /// <summary>A box of <see cref="ShapeRenderer.Size"/>.</summary>
    Box,

    /// <summary>An upright cylinder: diameter Size.X, height Size.Y.</summary>
    Cylinder,

    /// <summary>A sphere of diameter Size.X.</summary>
    Sphere,

    /// <summary>A flat rectangle on the local XZ plane: Size.X by Size.Z.</summary>
    Plane,
}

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
