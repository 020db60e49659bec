namespace Junction.Engine.Physics;

/// <summary>Axes of a rigid body that the simulation may not move, in world space.</summary>
/// <remarks>A body with every axis frozen (<see cref="FreezeAll"/>) follows its transform instead of driving it.</remarks>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Nothing frozen: a normal dynamic body.</summary>
    None = 0,

    /// <summary>No movement along world X.</summary>
    FreezePositionX = 1 << 1,

    /// <summary>No movement along world Y.</summary>
    FreezePositionY = 1 << 2,

    /// <summary>No movement along world Z.</summary>
    FreezePositionZ = 1 << 3,

    /// <summary>No rotation about world X.</summary>
    FreezeRotationX = 1 << 4,

    /// <summary>No rotation about world Y.</summary>
    FreezeRotationY = 1 << 5,

    /// <summary>No rotation about world Z.</summary>
    FreezeRotationZ = 1 << 6,

    /// <summary>No movement along any axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No rotation about any axis.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>No movement and no rotation.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
