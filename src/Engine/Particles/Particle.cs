using System.Numerics;

namespace Junction.Engine.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>Velocity in units a second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Diameter at birth, in units.</summary>
    public float StartSize;

    /// <summary>Diameter now, in units.</summary>
    public float Size;

    /// <summary>Colour now, alpha over life applied.</summary>
    public Color Color;
}
