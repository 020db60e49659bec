using Base;
using Junction.Engine;
using Junction.Engine.Particles;

namespace Junction.Game.Tests.Pooling;

/// <summary>A fresh runtime with the manual clock.</summary>
public abstract class PoolFixture : IDisposable
{
    protected PoolFixture()
    {
        Runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [GameAssembly.Assembly] });
    }

    protected GameRuntime Runtime { get; }

    protected void Run(double seconds) => Runtime.Run(seconds);

    /// <summary>A template whose root carries a <see cref="Probe"/>.</summary>
    protected static Template ProbeTemplate(string name) => new(name, "Tests/" + name, () =>
    {
        var root = SceneObject.CreateDetached(name);
        root.AddComponent<Probe>();
        return root;
    });

    /// <summary>A template of a pooled effect: a particle system of <paramref name="duration"/> seconds that bursts one long-lived particle per play.</summary>
    protected static Template EffectTemplate(string name, float duration, bool playOnAwake = true) => new(name, "Tests/" + name, () =>
    {
        var root = SceneObject.CreateDetached(name);
        var ps = root.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.PlayOnAwake = playOnAwake;
        ps.RateOverTime = 0f;
        ps.Bursts = [new ParticleBurst(0f, 1)];
        ps.StartLifetime = FloatRange.Constant(60f);
        root.AddComponent<PooledParticle>();
        return root;
    });

    public void Dispose()
    {
        B_VFM_EffectsManager.instance = null;
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records what the pool tells it, and whether its object was active each time.</summary>
public sealed class Probe : B_OPS_PooledObjectBase
{
    public List<string> Calls { get; } = [];

    public override void OnFirstSpawn() => Calls.Add(SceneObject.ActiveSelf ? "first:active" : "first:inactive");

    public override void OnObjectSpawn() => Calls.Add(SceneObject.ActiveSelf ? "spawn:active" : "spawn:inactive");
}

/// <summary>A bare concrete pooler.</summary>
public sealed class TestPooler : B_OPS_Pooler_Base
{
    public void SetSpacing(float spacing) =>
        typeof(B_OPS_Pooler_Base).GetField("distanceFromSpawn", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(this, spacing);
}
