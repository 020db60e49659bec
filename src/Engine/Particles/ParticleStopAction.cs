namespace Junction.Engine.Particles;

/// <summary>What a particle system does when a non-looping effect has ended.</summary>
public enum ParticleStopAction
{
    /// <summary>Nothing: the object stays active.</summary>
    None,

    /// <summary>Deactivates its object, so the next activation plays it again.</summary>
    Deactivate,
}
