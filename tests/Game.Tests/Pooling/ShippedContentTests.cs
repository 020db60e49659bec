/*
 * Loads shipped templates and a scene by path and runs them on a real runtime, so a break in the
 * content shows up here even when the code is unchanged. Each test instantiates its content,
 * straps the managers by hand where needed, steps the clock and then looks at the resulting scene.
 * The central event system is strapped once in the constructor, after the runtime exists and
 * before any content is loaded.
 */
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Cameras;
using Junction.Engine.Content;
using Junction.Engine.Particles;
using Junction.Engine.Rendering;

namespace Junction.Game.Tests.Pooling;

/// <summary>The shipped camera rig, effects pool and pooler demo, loaded from the real content files.</summary>
public sealed class ShippedContentTests : IDisposable
{
    private readonly GameRuntime _runtime;

    public ShippedContentTests()
    {
        _runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [GameAssembly.Assembly] });
        B_CES_CentralEventSystem.CentralEventSystemStrapping();
    }

    [Fact]
    public void CameraRig_ShowsVirCam1_AndACrashShakeMovesTheViewThenSettles()
    {
        var rig = SceneObject.Instantiate(Resources.Load("Templates/Cameras/CameraRig"), null);
        var manager = rig.GetComponent<B_CF_Main_CameraFunctions>()!;
        manager.ManagerStrapping();
        // The coroutine runner is strapped before the shake is requested further down.
        new SceneObject("Runner").AddComponent<B_CR_CoroutineRunner>().ManagerStrapping();
        VirCam[] slots = [manager.VirtualCamera1, manager.VirtualCamera2, manager.VirtualCamera3, manager.VirtualCamera4];
        Assert.All(slots, s =>
        {
            Assert.NotNull(s.VirtualCameraPerlinChannel);
            Assert.NotNull(s.Camera.GetComponent<Transposer>());
        });
        var brain = rig.GetComponentInChildren<CameraBrain>()!;
        var camera = brain.GetComponent<Camera>()!;
        // One frame lets the brain pick its active camera and place the view; the rest position is
        // read only after that.
        _runtime.Step(1.0 / 60.0);
        Assert.Same(manager.VirtualCamera1.VirtualCamera, brain.ActiveVirtualCamera);
        var rest = manager.VirtualCamera1.Camera.Transform.Position;
        Assert.Equal(rest, camera.Transform.Position);

        manager.VirtualCameraShake(ActiveVirtualCameras.VirCam1, 3f, 0.75f);
        // The largest offset over 20 frames, a third of a second, is kept because a shaking view
        // may pass close to its rest position in any single frame.
        var furthest = 0f;
        for (var i = 0; i < 20; i++)
        {
            _runtime.Step(1.0 / 60.0);
            furthest = MathF.Max(furthest, Vector3.Distance(rest, camera.Transform.Position));
        }
        Assert.True(furthest > 0.05f, $"the shake should be seen, moved {furthest}");
        _runtime.Run(1.0);
        // The comparison is exact: once the shake is over no offset may remain.
        Assert.Equal(rest, camera.Transform.Position);
    }

    [Fact]
    public void EffectsPool_HasAPoolPerValue_TheCrashSmokeBurstsEndsAndPlaysAgain_AndExhaustLoops()
    {
        var manager = SceneObject.Instantiate(Resources.Load("Templates/Effects/EffectsManager"), null).GetComponent<B_VFM_EffectsManager>()!;
        manager.VFXManagerStrapping();
        // A value without a pool would make its spawn return null, so adding a member to the
        // enumeration also requires a pool in the shipped template.
        foreach (var value in Enum.GetValues<Enum_Particles>())
        {
            Assert.True(manager.PoolsDictionary!.ContainsKey(value.ToString()));
        }

        var smoke = manager.SpawnAParticle(Enum_Particles.SmokeExplosionWhite, new Vector3(1, 0, 2), Quaternion.Identity)!;
        var ps = smoke.GetComponent<ParticleSystem>()!;
        Assert.True(ps.ParticleCount > 20);
        _runtime.Run(1.0);
        Assert.True(ps.IsPlaying);
        // At 1 s the smoke is still playing; by 2.5 s in total its object has been deactivated and
        // can be seen as finished.
        _runtime.Run(1.5);
        Assert.False(smoke.SceneObject.ActiveSelf);

        // This reads the second list entry as the white smoke's pool, so reordering the pools in
        // the template affects the test. After the first spawn, as many spawns as there are copies
        // come back to the same one: with 3 copies the order is 1, 2, 0.
        var count = manager.PoolsList[1].PrewarmCount;
        PooledParticle? again = null;
        for (var i = 0; i < count; i++)
        {
            again = manager.SpawnAParticle(Enum_Particles.SmokeExplosionWhite, Vector3.Zero, Quaternion.Identity);
        }
        Assert.Same(smoke, again);
        Assert.True(ps.IsPlaying);

        var exhaust = manager.SpawnAParticle(Enum_Particles.SmokeEgzoz, Vector3.Zero, Quaternion.Identity)!.GetComponent<ParticleSystem>()!;
        _runtime.Run(3.0);
        Assert.True(exhaust.IsPlaying);
        Assert.True(exhaust.ParticleCount > 0);
    }

    /// <summary>
    /// The pooler fills and spawns during its first frame, hence the single step. All copies can be
    /// active only if the pool is no larger than the number of spawns, which is ten.
    /// </summary>
    [Fact]
    public void PoolerDemo_SpawnsItsObjectsAtTheOrigin()
    {
        SceneLoader.Load(_runtime, "PoolerDemo");
        _runtime.Step(1.0 / 60.0);
        var pooler = SceneObject.Find("TestingPooler")!.GetComponent<TestingPooler>()!;
        var copies = pooler.PoolsDictionary![nameof(DemoPoolerTester.Cylinder)].ToArray();
        Assert.NotEmpty(copies);
        Assert.All(copies, c =>
        {
            Assert.True(c.ActiveSelf);
            Assert.Equal(Vector3.Zero, c.Transform.Position);
        });
    }

    public void Dispose()
    {
        _runtime.Dispose();
    }
}
