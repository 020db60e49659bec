using Junction.Engine;
using Junction.Engine.Particles;

namespace Base;

/// <summary>A pooled effect: finds its particle system when the pool is filled and plays it once or several times in a row.</summary>
public class PooledParticle : Behaviour, B_OPS_IPooledObject
{
    /// <summary>The effect's duration in seconds, read when the pool is filled.</summary>
    private float _loopDelay;

    /// <summary>The particle system on the same object.</summary>
    private ParticleSystem? _particleSystem;

    /// <inheritdoc />
    public void OnFirstSpawn() => SetupParticle();

    /// <inheritdoc />
    public void OnObjectSpawn() { }

    /// <inheritdoc />
    public void OnRespawn() { }

    /// <summary>Plays the particle system; returns this particle, so calls chain.</summary>
    public PooledParticle PlayParticle()
    {
        System.Play();
        return this;
    }

    /// <summary>Plays the effect <paramref name="loopAmount"/> times in a row, a whole number of its seconds apart.</summary>
    /// <remarks>
    /// Waits game time (it stands through a pause): the duration is cut to whole seconds first, so a 2.4-second effect waits
    /// 2000 ms and one under a second does not wait. If this object is destroyed during a wait, the
    /// rest never runs and the task does not complete.
    /// </remarks>
    public async Task<PooledParticle> SetLoop(int loopAmount)
    {
        for (var i = 0; i < loopAmount; i++)
        {
            System.Stop();
            System.Play();
            await Delay.GameMilliseconds((int)_loopDelay * 1000, this);
        }
        return this;
    }

    private ParticleSystem System =>
        _particleSystem ?? throw new InvalidOperationException($"{SceneObject.Name}: PooledParticle has not been set up (its pool has not been filled)");

    private void SetupParticle()
    {
        _particleSystem = GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"{SceneObject.Name}: a pooled particle needs a ParticleSystem on the same object");
        if (_particleSystem.IsPlaying)
        {
            _particleSystem.Stop();
        }
        _loopDelay = _particleSystem.Duration;
    }
}
