/*
 * Checks the effects manager and the pooled particles it hands out, on a runtime whose clock moves
 * only through Run. NewManager configures two pools of two copies, and strapping the manager fills
 * them and claims the static instance that the EffectsManager shortcut relies on. The looping
 * tests skip the manager and use a single particle from StandaloneParticle, counting its plays by
 * the particles it has emitted. The base fixture clears the static instance on disposal, so each
 * test starts without a manager.
 */
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Particles;

namespace Junction.Game.Tests.Pooling;

public sealed class EffectsManagerTests : PoolFixture
{
    /// <summary>
    /// The pools are only listed here; no copy exists until VFXManagerStrapping runs. Names come
    /// from the enumeration members because a spawn looks its pool up by that name.
    /// </summary>
    private B_VFM_EffectsManager NewManager(string name = "EffectsManager")
    {
        var manager = new SceneObject(name).AddComponent<B_VFM_EffectsManager>();
        manager.PoolsList.Add(new B_OPS_Pooler_Base.ObjectsToPool { PoolName = nameof(Enum_Particles.SmokeEgzoz), ObjectPrefab = EffectTemplate("Egzoz", 1f), PrewarmCount = 2 });
        manager.PoolsList.Add(new B_OPS_Pooler_Base.ObjectsToPool { PoolName = nameof(Enum_Particles.SmokeExplosionWhite), ObjectPrefab = EffectTemplate("Explosion", 1.5f), PrewarmCount = 2 });
        return manager;
    }

    [Fact]
    public void Strapping_ClaimsTheInstance_AndFillsPoolsUnderItselfStopped()
    {
        var manager = NewManager();
        manager.VFXManagerStrapping().AssertDone();

        Assert.Same(manager, B_VFM_EffectsManager.instance);
        // Two pools with two prewarmed copies each make four children.
        Assert.Equal(4, manager.Transform.ChildCount);
        for (var i = 0; i < 4; i++)
        {
            var copy = manager.Transform.GetChild(i).SceneObject;
            Assert.False(copy.ActiveSelf);
            Assert.False(copy.GetComponent<ParticleSystem>()!.IsPlaying);
        }
    }

    [Fact]
    public void SpawnAParticle_RotatesThroughThePool_DirectlyAndThroughTheShortcut()
    {
        var manager = NewManager();
        manager.VFXManagerStrapping().AssertDone();
        var at = new Vector3(3, 0, -4);
        var turn = MathUtil.FromEuler(0, 30, 0);

        // With two copies in the pool, the third spawn comes round to the first copy and moves it.
        // The position and rotation checks below therefore look at the second copy, which keeps
        // what it was given.
        var first = manager.SpawnAParticle(Enum_Particles.SmokeExplosionWhite, at, turn);
        var second = EffectsManager.SpawnAParticle(Enum_Particles.SmokeExplosionWhite, at * 2, turn);
        var third = EffectsManager.SpawnAParticle(Enum_Particles.SmokeExplosionWhite, at, Quaternion.Identity);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(first, third);
        Assert.Equal("Explosion", first!.SceneObject.Name);
        Assert.Equal(at * 2, second!.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared: near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, second.Transform.Rotation)) > 0.99999f);
        // Activation plays the effect; nothing else does.
        Assert.True(second.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void SpawnOfAMissingPool_GivesNothing_AndTheShortcutNeedsAManager()
    {
        // This has to run before any manager is strapped, since the shortcut throws only while no
        // instance is set. Once an empty manager exists, a missing pool yields null instead.
        Assert.Throws<InvalidOperationException>(() => EffectsManager.SpawnAParticle(Enum_Particles.SmokeEgzoz, Vector3.Zero, Quaternion.Identity));
        var manager = new SceneObject("Empty").AddComponent<B_VFM_EffectsManager>();
        manager.VFXManagerStrapping().AssertDone();
        Assert.Null(manager.SpawnAParticle(Enum_Particles.SmokeEgzoz, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void ASecondManager_DestroysItself_AndDoesNotTakeTheInstanceWithIt()
    {
        var first = NewManager();
        first.VFXManagerStrapping().AssertDone();
        var second = NewManager("Second");
        second.VFXManagerStrapping().AssertDone();
        // The surplus manager still fills its four copies while strapping; its object is gone only
        // after the next frame has run.
        Assert.Equal(4, second.Transform.ChildCount);
        Run(1.0 / 60.0);

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, B_VFM_EffectsManager.instance);
        // Disabling the manager that owns the instance releases it, which shows that the second
        // one's destruction had left it alone.
        first.Enabled = false;
        Assert.Null(B_VFM_EffectsManager.instance);
    }

    /// <summary>
    /// A duration of 2.4 s is cut to a wait of 2 s, so the plays fall at 0, 2 and 4 s and the task
    /// ends at 6 s. The runs stop just before and just after these marks: 119 frames reach 1.983 s,
    /// 2 more reach 2.017 s, and after 359 frames (5.983 s) the task is still waiting.
    /// </summary>
    [Fact]
    public async Task SetLoop_PlaysThreeTimesWholeSecondsApart_AndCompletesAfterTheLastWait()
    {
        var particle = StandaloneParticle(2.4f);
        var task = particle.SetLoop(3);
        Assert.Equal(1, Plays(particle));

        // Run rounds up to whole frames of 1/60 s.
        Run(1.98);
        Assert.Equal(1, Plays(particle));
        Run(0.03);
        Assert.Equal(2, Plays(particle));
        Run(2.0);
        Assert.Equal(3, Plays(particle));
        Run(1.96);
        Assert.False(task.IsCompleted);
        Run(0.03);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(particle, await task);
        Assert.Equal(3, Plays(particle));
    }

    /// <summary>
    /// A duration of 0.8 s is cut to a wait of 0 s, so all three plays happen within the call. Zero
    /// or negative loops play nothing, and the task is complete on return.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 3)]
    [InlineData(2.4f, 0)]
    [InlineData(2.4f, -1)]
    public void SetLoop_CompletesAtOnce_WhenItHasNothingToWaitFor(float duration, int loops)
    {
        var particle = StandaloneParticle(duration);
        var task = particle.SetLoop(loops);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(Math.Max(loops, 0), Plays(particle));
    }

    [Fact]
    public void PlayParticle_PlaysAndReturnsItself()
    {
        var particle = StandaloneParticle(1f);
        Assert.Same(particle, particle.PlayParticle().PlayParticle());
        Assert.True(particle.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(2, Plays(particle));
    }

    [Fact]
    public void SetupWithoutAParticleSystem_FailsClearly()
    {
        var obj = new SceneObject("Bare");
        var particle = obj.AddComponent<PooledParticle>();
        // OnFirstSpawn is where a missing particle system is noticed, and the message carries the
        // object's name so that the faulty template can be found.
        var error = Assert.Throws<InvalidOperationException>(particle.OnFirstSpawn);
        Assert.Contains("Bare", error.Message);
    }

    /// <summary>An active pooled particle, set up as the fill does, not yet played.</summary>
    private PooledParticle StandaloneParticle(float duration)
    {
        // Play on awake is off, so instantiating the active copy emits nothing and Plays starts
        // from zero.
        var obj = SceneObject.Instantiate(EffectTemplate("Fx", duration, playOnAwake: false), Vector3.Zero, Quaternion.Identity);
        var particle = obj.GetComponent<PooledParticle>()!;
        particle.OnFirstSpawn();
        return particle;
    }

    /// <summary>Each play bursts one particle that outlives the test.</summary>
    private static int Plays(PooledParticle particle) => particle.GetComponent<ParticleSystem>()!.ParticleCount;
}

internal static class TaskChecks
{
    /// <summary>Strapping completes at once; a fault surfaces here.</summary>
    public static void AssertDone(this Task task)
    {
        // A faulted task also counts as completed, so this check alone would let a failure pass;
        // the fault is thrown separately below.
        Assert.True(task.IsCompleted);
        if (task.IsFaulted)
        {
            throw task.Exception!;
        }
    }
}
