/*
 * Checks a particle system from activation to its stop action, and how size, alpha and gravity act
 * on a particle as it ages. The tests build a system with Burst, change a few properties, step the
 * base class's runtime and read counts and flags. The expected values follow from Burst's 1 s
 * duration and the lifetimes set, so changing its defaults shifts them.
 */
using Junction.Engine.Particles;

namespace Junction.Engine.Tests.Particles;

public sealed class ParticleSystemTests : RuntimeTest
{
    private static ParticleSystem Burst(SceneObject obj, int count = 10, bool looping = false)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        ps.Looping = looping;
        ps.RateOverTime = 0f;
        ps.Bursts = [new ParticleBurst(0f, count)];
        ps.StartLifetime = FloatRange.Constant(0.5f);
        return ps;
    }

    [Fact]
    public void PlaysOnActivation_AndActivatingAStillActiveCopyDoesNotRestartIt()
    {
        var obj = new SceneObject("fx");
        obj.SetActive(false);
        var ps = Burst(obj);
        Assert.False(ps.IsPlaying);

        obj.SetActive(true);
        Assert.True(ps.IsPlaying);
        // The burst at time 0 is out as soon as the object is activated, before any frame is
        // stepped.
        Assert.Equal(10, ps.ParticleCount);
        Run(0.3);
        var time = ps.PlaybackTime;
        obj.SetActive(true);
        Assert.Equal(time, ps.PlaybackTime);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0f, ps.PlaybackTime);
    }

    [Fact]
    public void NonLooping_StopsEmittingAfterItsDuration_AndEndsWhenTheLastParticleDies()
    {
        var obj = new SceneObject("fx");
        var ps = Burst(obj);
        ps.RateOverTime = 20f;
        ps.StopAction = ParticleStopAction.Deactivate;
        ps.Play();
        Run(0.9);
        Assert.True(ps.IsEmitting);
        Run(0.2);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        // A particle emitted just before 1 s dies near 1.5 s, so at 1.7 s none is left and the
        // stop action has run.
        Run(0.6);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Looping_RepeatsItsBurstsEachCycle_AndStopLetsParticlesFadeOut()
    {
        var ps = Burst(new SceneObject("fx"), count: 3, looping: true);
        ps.StartLifetime = FloatRange.Constant(5f);
        ps.Play();
        Run(2.5);
        Assert.Equal(9, ps.ParticleCount); // bursts at 0, 1 and 2 s
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Run(1.0);
        Assert.Equal(9, ps.ParticleCount);
        // The last burst, at 2 s, lives until 7 s; this run ends at 8.5 s.
        Run(5.0);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void RespectsMaxParticles_AndAppliesSizeAlphaAndGravityOverLife()
    {
        var ps = Burst(new SceneObject("fx"), count: 100);
        ps.MaxParticles = 8;
        ps.StartLifetime = FloatRange.Constant(1f);
        ps.StartSize = FloatRange.Constant(2f);
        ps.SizeOverLifetime = new FloatRange(1f, 3f);
        ps.AlphaOverLifetime = new FloatRange(1f, 0f);
        ps.StartSpeed = FloatRange.Constant(0f);
        ps.Gravity = 10f;
        ps.Play();
        Assert.Equal(8, ps.ParticleCount);
        Frame(0.25);
        Frame(0.25);
        var p = ps.Particles[0];
        // Two frames of 0.25 s bring the particle to half its life: the size factor is midway from
        // 1 to 3, so 2 × 2 = 4.
        Assert.Equal(4f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.True(p.Position.Y < 0f);
    }
}
