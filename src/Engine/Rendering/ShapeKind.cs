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
