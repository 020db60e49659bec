using Junction.Engine;
using Junction.Engine.Cameras;
using EngineWait = Junction.Engine.Wait;

namespace Base;

/// <summary>The camera manager: four virtual-camera slots to switch, aim, shake and zoom, restored when a level is disabled.</summary>
/// <remarks>
/// Switching sets priorities only (9 for every slot, 15 for the chosen one); the camera brain shows the
/// highest. Shakes start at once on the shared routine queue and stop the slot's previous shake;
/// field-of-view changes are queued there and run one after another.
/// </remarks>
public class B_CF_Main_CameraFunctions : B_M_ManagerBase
{
    /// <summary>The single camera manager.</summary>
    public static B_CF_Main_CameraFunctions? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public B_CF_Main_CameraFunctions? instance;
    }

    public VirCam VirtualCamera1 = new();
    public VirCam VirtualCamera2 = new();
    public VirCam VirtualCamera3 = new();
    public VirCam VirtualCamera4 = new();

    private OrderedDictionary<ActiveVirtualCameras, VirCam> VirtualCameras = [];
    private Action? _flush;

    /// <summary>Claims <see cref="instance"/>, sets up the four slots and subscribes the flush to <c>OnLevelDisable</c> (constant).</summary>
    /// <remarks>A second manager destroys its own object and still runs the rest.</remarks>
    public override Task ManagerStrapping()
    {
        if (instance is null)
        {
            instance = this;
        }
        else
        {
            SceneObject.Destroy();
        }
        VirtualCameras = new OrderedDictionary<ActiveVirtualCameras, VirCam>
        {
            { ActiveVirtualCameras.VirCam1, VirtualCamera1 },
            { ActiveVirtualCameras.VirCam2, VirtualCamera2 },
            { ActiveVirtualCameras.VirCam3, VirtualCamera3 },
            { ActiveVirtualCameras.VirCam4, VirtualCamera4 },
        };
        foreach (var (_, slot) in VirtualCameras)
        {
            slot.SetupVirtualCamera();
        }
        _flush = FlushData;
        B_CES_CentralEventSystem.OnLevelDisable.AddFunction(_flush, true);
        return base.ManagerStrapping();
    }

    /// <summary>Clears <see cref="instance"/>.</summary>
    public override Task ManagerDataFlush()
    {
        instance = null;
        return Task.CompletedTask;
    }

    /// <summary>Makes <paramref name="Camera"/> the live camera; with a live <paramref name="Target"/> it also follows and looks at it.</summary>
    public void SwitchToCamera(ActiveVirtualCameras Camera, Transform? Target = null)
    {
        foreach (var (_, slot) in VirtualCameras)
        {
            slot.Camera.Priority = 9;
        }
        var chosen = VirtualCameras[Camera].Camera;
        chosen.Priority = 15;
        if (Target is not null && !Target.SceneObject.IsDestroyed)
        {
            chosen.Follow = Target;
            chosen.LookAt = Target;
        }
    }

    /// <summary>Makes <paramref name="Camera"/> live, then sets its follow and look-at targets.</summary>
    public void VirtualCameraSetAll(ActiveVirtualCameras Camera, Transform? Target)
    {
        SwitchToCamera(Camera, null);
        var camera = VirtualCameras[Camera].Camera;
        camera.Follow = Target;
        camera.LookAt = Target;
    }

    /// <summary>Makes <paramref name="Camera"/> live, then sets its follow target.</summary>
    public void VrtualCameraSetFollow(ActiveVirtualCameras Camera, Transform? Target)
    {
        SwitchToCamera(Camera, null);
        VirtualCameras[Camera].Camera.Follow = Target;
    }

    /// <summary>Makes <paramref name="Camera"/> live, then sets its look-at target.</summary>
    public void VirtualCameraSetAim(ActiveVirtualCameras Camera, Transform? Target)
    {
        SwitchToCamera(Camera, null);
        VirtualCameras[Camera].Camera.LookAt = Target;
    }

    /// <summary>Shakes <paramref name="Camera"/> at once: amplitude <paramref name="Amp"/> falling to rest over <paramref name="TimeToShake"/> seconds of game time.</summary>
    /// <remarks>Stops the slot's previous shake; a camera without a noise component is left unchanged.</remarks>
    public void VirtualCameraShake(ActiveVirtualCameras Camera, float Amp, float TimeToShake)
    {
        var slot = VirtualCameras[Camera];
        slot.coroutine = Queue.RunCoroutine(slot.coroutine, Shaker(Camera, Amp, TimeToShake));
    }

    /// <summary>Holds the view where it is (a blend stops, no switch is taken up) until the level is disabled: a crash is watched, not turned away from.</summary>
    public static void HoldView()
    {
        if (Junction.Engine.Rendering.Camera.MainCamera?.SceneObject.GetComponent<CameraBrain>() is { } brain)
        {
            brain.IsHeld = true;
        }
    }

    /// <summary>Queues a change of <paramref name="Camera"/>'s field of view to <paramref name="To"/> degrees at <paramref name="Speed"/> degrees a second.</summary>
    /// <remarks>A speed of 0 or less, or a NaN target, ends the change as soon as the queue takes it, with the lens unchanged.</remarks>
    public void ChangeCameraFOW(ActiveVirtualCameras Camera, float To, float Speed) =>
        Queue.EnqueueAction(Ieum_ChangeCameraFOW(VirtualCameras[Camera].Camera, To, Speed));

    protected override void OnDestroy()
    {
        if (_flush is not null && B_CES_CentralEventSystem.IsStrapped)
        {
            B_CES_CentralEventSystem.OnLevelDisable.DeleteFunction(_flush);
        }
    }

    private static B_CR_CoroutineQueue Queue =>
        B_CR_CoroutineRunner.instance?.CQ ?? throw new InvalidOperationException("the routine runner has not been strapped");

    private void FlushData()
    {
        if (Junction.Engine.Rendering.Camera.MainCamera?.SceneObject.GetComponent<CameraBrain>() is { } brain)
        {
            brain.IsHeld = false;
        }
        foreach (var (_, slot) in VirtualCameras)
        {
            slot.FlushData();
        }
    }

    private IEnumerator<EngineWait> Shaker(ActiveVirtualCameras Camera, float Amp, float TimeForShake)
    {
        var slot = VirtualCameras[Camera];
        var noise = slot.VirtualCameraPerlinChannel;
        if (noise is null)
        {
            yield break;
        }
        var TimeDiff = Amp / TimeForShake;
        noise.AmplitudeGain = Amp;
        noise.FrequencyGain = 1f;
        while (true)
        {
            if (TimeForShake == 0f)
            {
                TimeForShake = 0f;
                noise.AmplitudeGain = slot.DefaultAmp.X;
                noise.FrequencyGain = slot.DefaultAmp.Y;
                yield break;
            }
            TimeForShake = MathUtil.MoveTowards(TimeForShake, 0f, Time.DeltaTime);
            noise.AmplitudeGain = MathUtil.MoveTowards(noise.AmplitudeGain, slot.DefaultAmp.X, TimeDiff * Time.DeltaTime);
            yield return EngineWait.EndOfFrame;
        }
    }

    private static IEnumerator<EngineWait> Ieum_ChangeCameraFOW(VirtualCamera Camera, float To, float Speed)
    {
        // A speed of 0 or less never gets there and a NaN target never compares equal: either would hold
        // the shared queue for good, so such a change ends at once and leaves the lens as it is.
        if (!(Speed > 0f) || float.IsNaN(To))
        {
            yield break;
        }
        while (Camera.Lens.FieldOfView != To)
        {
            Camera.Lens = Camera.Lens with { FieldOfView = MathUtil.MoveTowards(Camera.Lens.FieldOfView, To, Speed * Time.DeltaTime) };
            yield return EngineWait.EndOfFrame;
        }
    }
}
