using System.Numerics;
using Junction.Engine;

namespace Base;

/// <summary>The pool of particle effects: filled under itself at boot, spawned by <see cref="Enum_Particles"/> value.</summary>
/// <remarks>
/// <c>PoolsList</c> holds one entry per <see cref="Enum_Particles"/> value, named by its bare name, whose
/// template carries a <see cref="PooledParticle"/>. Spawning only places and activates a copy: its
/// particle system plays because activation starts it.
/// </remarks>
public class B_VFM_EffectsManager : B_OPS_Pooler_Base
{
    /// <summary>The effects manager of the application.</summary>
    public static B_VFM_EffectsManager? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public B_VFM_EffectsManager? instance;
    }

    /// <summary>Claims <see cref="instance"/> and fills the pools under this manager's own transform.</summary>
    /// <remarks>A second manager destroys its own object and still fills its pools.</remarks>
    public Task VFXManagerStrapping()
    {
        if (instance is null)
        {
            instance = this;
        }
        else
        {
            SceneObject.Destroy();
        }
        InitiatePooller(Transform);
        return Task.CompletedTask;
    }

    /// <summary>Spawns the next copy of the pool named after <paramref name="enumToPull"/>; null when there is no such pool.</summary>
    public PooledParticle? SpawnAParticle(Enum_Particles enumToPull, Vector3 positionToSpawnIn, Quaternion rotationToSpawnIn) =>
        SpawnObjFromPool(enumToPull, positionToSpawnIn, rotationToSpawnIn)?.GetComponent<PooledParticle>();

    protected override void OnDisable()
    {
        // Only the manager that holds the instance gives it up: a destroyed second manager must not
        // take the first one's registration with it.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
