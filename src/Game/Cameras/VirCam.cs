using System.Numerics;
using Junction.Engine;
using Junction.Engine.Cameras;

namespace Base;

/// <summary>One camera slot: its virtual camera, resting shake gains, what a level change restores, and the state taken at set-up.</summary>
public class VirCam
{
    /// <summary>The camera of this slot.</summary>
    public VirtualCamera? VirtualCamera;

    /// <summary>Resting noise gains applied when a shake ends: x = amplitude gain, y = frequency gain.</summary>
    public Vector2 DefaultAmp;

    /// <summary>On level disable, restore position, rotation, field of view and lens.</summary>
    public bool ResetOnLoad;

    /// <summary>On level disable, restore only the lens; no effect when <see cref="ResetOnLoad"/> is set.</summary>
    public bool ResetOnlyLens;

    /// <summary>The camera's noise component, looked up at set-up.</summary>
    public MultiChannelNoise? VirtualCameraPerlinChannel;

    /// <summary>The shake routine running on this slot; empty after set-up.</summary>
    public RoutineHandle coroutine;

    private LensSettings LensSettings;
    private bool Locked = true;
    private float OriginalFieldOfView;
    private Vector3 OriginalPosition;
    private Quaternion OriginalRotation = Quaternion.Identity;

    /// <summary>True after <see cref="LockSettings"/>, false after <see cref="UnlockSettings"/>; true when made.</summary>
    public bool IsLocked => Locked;

    /// <summary>Takes the start-up snapshot: lens, noise component, world pose and field of view.</summary>
    /// <exception cref="InvalidOperationException">The slot holds no virtual camera.</exception>
    public void SetupVirtualCamera()
    {
        var camera = Camera;
        LensSettings = camera.Lens;
        VirtualCameraPerlinChannel = camera.GetComponent<MultiChannelNoise>();
        OriginalPosition = camera.Transform.Position;
        OriginalRotation = camera.Transform.Rotation;
        OriginalFieldOfView = camera.Lens.FieldOfView;
        coroutine = RoutineHandle.None;
    }

    /// <summary>Restores what the slot's flags ask for from the start-up snapshot.</summary>
    public void FlushData()
    {
        var camera = Camera;
        if (ResetOnLoad)
        {
            camera.Transform.Position = OriginalPosition;
            camera.Transform.Rotation = OriginalRotation;
            camera.Lens = camera.Lens with { FieldOfView = OriginalFieldOfView };
            camera.Lens = LensSettings;
        }
        else if (ResetOnlyLens)
        {
            camera.Lens = LensSettings;
        }
    }

    /// <summary>Sets the lock flag; nothing depends on it.</summary>
    public void LockSettings() => Locked = true;

    /// <summary>Clears the lock flag; nothing depends on it.</summary>
    public void UnlockSettings() => Locked = false;

    internal VirtualCamera Camera => VirtualCamera ?? throw new InvalidOperationException("a camera slot holds no virtual camera");
}
