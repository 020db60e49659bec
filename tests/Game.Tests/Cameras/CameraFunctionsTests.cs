/*
 * Tests the camera manager B_CF_Main_CameraFunctions: switching between its four slots, shaking,
 * queued changes to the field of view, and restoring cameras when a level is disabled. The
 * constructor starts a runtime, the central event system, a manager and a coroutine runner, in
 * that order. NewManager builds a rig of four virtual cameras and leaves them in _cams, which the
 * tests inspect after calling the manager and stepping the runtime. Dispose clears the shared
 * instance references before the runtime goes.
 */
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Cameras;

namespace Junction.Game.Tests.Cameras;

public sealed class CameraFunctionsTests : IDisposable
{
    /// <summary>
    /// Listed in slot order; the tests cast a slot to int to index _cams, so the enum values must
    /// run from 0 to 3.
    /// </summary>
    private static readonly ActiveVirtualCameras[] Slots =
        [ActiveVirtualCameras.VirCam1, ActiveVirtualCameras.VirCam2, ActiveVirtualCameras.VirCam3, ActiveVirtualCameras.VirCam4];

    private readonly GameRuntime _runtime;
    private readonly B_CF_Main_CameraFunctions _manager;
    /// <summary>
    /// Holds the cameras of the rig built last: a further NewManager call overwrites all four
    /// entries.
    /// </summary>
    private readonly VirtualCamera[] _cams = new VirtualCamera[4];

    public CameraFunctionsTests()
    {
        _runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [GameAssembly.Assembly] });
        B_CES_CentralEventSystem.CentralEventSystemStrapping();
        _manager = NewManager("CameraRig");
        // Strapping must finish within the call, as no frame is stepped here to complete it.
        Assert.True(_manager.ManagerStrapping().IsCompletedSuccessfully);
        Assert.True(new SceneObject("Runner").AddComponent<B_CR_CoroutineRunner>().ManagerStrapping().IsCompletedSuccessfully);
    }

    private B_CF_Main_CameraFunctions NewManager(string name, bool withNoise = true)
    {
        var rig = new SceneObject(name);
        var manager = rig.AddComponent<B_CF_Main_CameraFunctions>();
        VirCam[] slots = [manager.VirtualCamera1, manager.VirtualCamera2, manager.VirtualCamera3, manager.VirtualCamera4];
        for (var i = 0; i < 4; i++)
        {
            var obj = new SceneObject($"{name} VirCam{i + 1}", rig.Transform);
            obj.Transform.Position = new Vector3(i, 10, -10);
            var cam = obj.AddComponent<VirtualCamera>();
            if (withNoise)
            {
                // Equal to DefaultAmp.X below, so a camera that was never shaken already has its
                // resting amplitude. The resting frequency comes from DefaultAmp.Y, 0.25.
                obj.AddComponent<MultiChannelNoise>().AmplitudeGain = 0.5f;
            }
            obj.AddComponent<Transposer>();
            slots[i].VirtualCamera = cam;
            slots[i].DefaultAmp = new Vector2(0.5f, 0.25f);
            _cams[i] = cam;
        }
        return manager;
    }

    private void Frame() => _runtime.Step(1.0 / 60.0);

    private void Run(double seconds) => _runtime.Run(seconds);

    private MultiChannelNoise Noise(int slot) => _cams[slot].GetComponent<MultiChannelNoise>()!;

    [Fact]
    public void SwitchToCamera_LeavesExactlyOneSlotAt15_AndThreeAt9()
    {
        foreach (var chosen in Slots)
        {
            // The loop never resets between rounds, so each switch also has to take the previous
            // slot from 15 back to 9.
            _manager.SwitchToCamera(chosen, null);
            Assert.Equal(15, _cams[(int)chosen].Priority);
            Assert.Equal(1, _cams.Count(c => c.Priority == 15));
            Assert.Equal(3, _cams.Count(c => c.Priority == 9));
            Assert.Null(_cams[(int)chosen].Follow);
        }
    }

    [Fact]
    public void SetAllFollowAndAim_MakeTheSlotLive_AndSetTheirTargets()
    {
        var lane = new SceneObject("Lane").Transform;
        var other = new SceneObject("Other").Transform;

        _manager.VirtualCameraSetAll(ActiveVirtualCameras.VirCam2, lane);
        Assert.Equal((15, lane, lane), (_cams[1].Priority, _cams[1].Follow, _cams[1].LookAt));

        _manager.VrtualCameraSetFollow(ActiveVirtualCameras.VirCam3, other);
        // Setting only the follow target makes the slot live but leaves LookAt null; the aim is
        // set by its own call.
        Assert.Equal((15, other, (Transform?)null), (_cams[2].Priority, _cams[2].Follow, _cams[2].LookAt));
        _manager.VirtualCameraSetAim(ActiveVirtualCameras.VirCam3, lane);
        Assert.Equal((other, lane), (_cams[2].Follow, _cams[2].LookAt));
        Assert.Equal(9, _cams[1].Priority);

        var gone = new SceneObject("Gone");
        gone.Destroy();
        Frame();
        // A destroyed target must not replace the old one: slot 2 goes on following the lane given
        // at the start.
        _manager.SwitchToCamera(ActiveVirtualCameras.VirCam2, gone.Transform);
        Assert.Same(lane, _cams[1].Follow);
    }

    [Fact]
    public void Shake_FallsLinearlyAtAmpOverTime_AndSnapsToTheRestingGainsWhenItEnds()
    {
        Frame();
        _manager.VirtualCameraShake(ActiveVirtualCameras.VirCam1, 3f, 0.75f);
        // The call may already have taken one step. The rate is 3 / 0.75 = 4 a second, or 4 / 60 a
        // frame, hence the lower bound.
        Assert.InRange(Noise(0).AmplitudeGain, 3f - (4f / 60f) - 1e-4f, 3f);
        Assert.Equal(1f, Noise(0).FrequencyGain);

        Run(0.25);
        var atQuarter = Noise(0).AmplitudeGain;
        Run(0.25);
        Assert.Equal(1f, atQuarter - Noise(0).AmplitudeGain, 3); // 4 a second
        Assert.Equal(1f, Noise(0).FrequencyGain);

        Run(0.3);
        // At 0.8 seconds the shake is over. The gain jumps up from about 0 to its rest of 0.5, and
        // the other slot was never touched.
        Assert.Equal((0.5f, 0.25f), (Noise(0).AmplitudeGain, Noise(0).FrequencyGain));
        Assert.Equal(0.5f, Noise(1).AmplitudeGain);
    }

    [Fact]
    public void ShakeOfZeroSeconds_EndsInItsFirstStep()
    {
        // No frame is stepped before the checks, so the shake has to start and end inside the
        // call, with a duration that cannot be divided by.
        _manager.VirtualCameraShake(ActiveVirtualCameras.VirCam2, 3f, 0f);
        Assert.Equal((0.5f, 0.25f), (Noise(1).AmplitudeGain, Noise(1).FrequencyGain));
        Assert.False(_manager.VirtualCamera2.coroutine.IsRunning);
    }

    [Fact]
    public void ASecondShake_StopsTheFirst_AndStartsAgainFromAmp()
    {
        _manager.VirtualCameraShake(ActiveVirtualCameras.VirCam1, 3f, 0.75f);
        var first = _manager.VirtualCamera1.coroutine;
        Run(0.5);
        // Half a second at 4 a second brings 3 down to about 1.
        Assert.True(Noise(0).AmplitudeGain < 1.2f);

        _manager.VirtualCameraShake(ActiveVirtualCameras.VirCam1, 3f, 0.75f);
        Assert.False(first.IsRunning);
        Assert.True(_manager.VirtualCamera1.coroutine.IsRunning);
        Assert.True(Noise(0).AmplitudeGain > 2.9f);
        Run(0.5);
        // The first shake would have ended 0.25 seconds into the second and set the gain to 0.5.
        // Left alone, the second stands near 1 here.
        Assert.True(Noise(0).AmplitudeGain > 0.9f, "the first shake's end must not cut the second short");
        Run(0.3);
        Assert.Equal((0.5f, 0.25f), (Noise(0).AmplitudeGain, Noise(0).FrequencyGain));
    }

    [Fact]
    public void ShakeOfACameraWithoutNoise_LeavesItUnchanged()
    {
        // With the constructor's manager still registered, the new one would count as a second
        // manager and destroy itself.
        B_CF_Main_CameraFunctions.instance = null;
        var manager = NewManager("Quiet", withNoise: false);
        manager.ManagerStrapping();
        var before = (_cams[0].Transform.Position, _cams[0].Priority, _cams[0].Lens);
        manager.VirtualCameraShake(ActiveVirtualCameras.VirCam1, 3f, 1f);
        Run(0.5);
        Assert.Null(manager.VirtualCamera1.VirtualCameraPerlinChannel);
        Assert.Equal(before, (_cams[0].Transform.Position, _cams[0].Priority, _cams[0].Lens));
    }

    [Fact]
    public void FieldOfViewChanges_RunOneAfterAnother_AndAChangeToTheCurrentValueEndsAtOnce()
    {
        Frame();
        // The last two arguments are the target angle and the speed in degrees a second. From 60,
        // the first change takes 20 / 20 = 1 second, the second has no way to go, and the third
        // takes 10 / 20 = 0.5.
        _manager.ChangeCameraFOW(ActiveVirtualCameras.VirCam1, 40f, 20f);
        _manager.ChangeCameraFOW(ActiveVirtualCameras.VirCam2, 60f, 10f);
        _manager.ChangeCameraFOW(ActiveVirtualCameras.VirCam3, 70f, 20f);

        Run(0.5); // the first step runs when the queue takes it, then one a frame
        // Half a second gives 50; the range leaves room for two extra steps of 20 / 60 degrees.
        // The third camera is still waiting.
        Assert.InRange(_cams[0].Lens.FieldOfView, 49.3f, 50f);
        Assert.Equal(60f, _cams[2].Lens.FieldOfView);
        Run(0.55);
        Assert.Equal(40f, _cams[0].Lens.FieldOfView);
        Assert.Equal(60f, _cams[1].Lens.FieldOfView);
        Assert.True(_cams[2].Lens.FieldOfView > 60f, "the change to the current value must not hold up the queue");
        Run(0.5);
        Assert.Equal(70f, _cams[2].Lens.FieldOfView);
    }

    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(-10f, 40f)]
    [InlineData(20f, float.NaN)]
    public void AFieldOfViewChangeThatCanNeverArrive_EndsAtOnce_AndFreesTheQueue(float speed, float to)
    {
        var errors = new List<string>();
        // The sink takes every line it is given, whatever its level, so the last check asks for no
        // output at all.
        _runtime.Log.Sink = l => errors.Add(l.Text);
        Frame();
        var before = _cams[0].Lens.FieldOfView;
        _manager.ChangeCameraFOW(ActiveVirtualCameras.VirCam1, to, speed);
        // Needs only 10 / 100 = 0.1 seconds once its turn comes, so it arrives in time only if the
        // change before it lets go of the queue.
        _manager.ChangeCameraFOW(ActiveVirtualCameras.VirCam2, 70f, 100f);

        Run(0.5);

        Assert.Equal(before, _cams[0].Lens.FieldOfView);
        Assert.Equal(70f, _cams[1].Lens.FieldOfView);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void LevelDisable_RestoresWhatTheSlotAsksFor(bool resetOnLoad, bool resetOnlyLens)
    {
        _manager.VirtualCamera1.ResetOnLoad = resetOnLoad;
        _manager.VirtualCamera1.ResetOnlyLens = resetOnlyLens;
        var cam = _cams[0];
        // The values the camera had when the manager was strapped, before the test alters them.
        var start = (cam.Transform.Position, cam.Transform.Rotation, cam.Lens);
        cam.Transform.Position = new Vector3(9, 9, 9);
        cam.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
        cam.Lens = new LensSettings(30f, 1f, 50f);
        var changed = (cam.Transform.Position, cam.Transform.Rotation, cam.Lens);

        B_CES_CentralEventSystem.OnLevelDisable.InvokeEvent();

        var now = (cam.Transform.Position, cam.Transform.Rotation, cam.Lens);
        // ResetOnLoad is asked first because it wins when both flags are set: position, rotation
        // and lens all return. ResetOnlyLens alone leaves the camera where it was moved.
        if (resetOnLoad)
        {
            Assert.Equal(start, now);
        }
        else if (resetOnlyLens)
        {
            Assert.Equal((changed.Position, changed.Rotation, start.Lens), now);
        }
        else
        {
            Assert.Equal(changed, now);
        }
    }

    [Fact]
    public void TheFlushSurvivesLevelTeardown_AndASecondManagerDestroysItselfAndItsSubscription()
    {
        B_CES_CentralEventSystem.DeactiveEvents();
        // Kept aside because the next call puts the second rig's cameras into _cams.
        var firstCam = _cams[0];
        var second = NewManager("Second");
        second.ManagerStrapping();
        Assert.Same(_manager, B_CF_Main_CameraFunctions.instance);
        // The second manager's destruction is checked only after a frame has passed.
        Frame();
        Assert.True(second.SceneObject.IsDestroyed);
        // Hub flush of the level plus the first manager's flush remain.
        Assert.Equal(2, B_CES_CentralEventSystem.OnLevelDisable.SubscribedFunctions.Count);

        // Shows that the remaining subscription still works, beyond being counted: the level event
        // must bring back the lens.
        _manager.VirtualCamera1.ResetOnlyLens = true;
        firstCam.Lens = new LensSettings(30f, 1f, 50f);
        B_CES_CentralEventSystem.OnLevelDisable.InvokeEvent();
        Assert.Equal(LensSettings.Default, firstCam.Lens);

        _manager.ManagerDataFlush();
        Assert.Null(B_CF_Main_CameraFunctions.instance);
    }

    public void Dispose()
    {
        B_CF_Main_CameraFunctions.instance = null;
        B_CR_CoroutineRunner.instance = null;
        _runtime.Dispose();
    }
}
