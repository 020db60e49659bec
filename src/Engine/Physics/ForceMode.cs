namespace Junction.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons over the next physics step; the velocity change depends on mass.</summary>
    Force,

    /// <summary>A continuous acceleration in units per second squared over the next physics step; mass is ignored.</summary>
    Acceleration,

    /// <summary>An instant impulse in newton-seconds; the velocity change depends on mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity in units per second; mass is ignored.</summary>
    VelocityChange,
}
