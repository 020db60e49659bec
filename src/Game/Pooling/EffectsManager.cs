using System.Numerics;

namespace Base;

/// <summary>Static shortcut to the effects manager.</summary>
public static class EffectsManager
{
    /// <summary>Completes at once; nothing else.</summary>
    public static Task EffectsManagerStrapping() => Task.CompletedTask;

    /// <summary>Spawns through <see cref="B_VFM_EffectsManager.instance"/>.</summary>
    /// <exception cref="InvalidOperationException">No effects manager has been strapped.</exception>
    public static PooledParticle? SpawnAParticle(Enum_Particles enumToPull, Vector3 positionToSpawnIn, Quaternion rotationToSpawnIn)
    {
        var manager = B_VFM_EffectsManager.instance ?? throw new InvalidOperationException("no effects manager has been strapped");
        return manager.SpawnAParticle(enumToPull, positionToSpawnIn, rotationToSpawnIn);
    }
}
