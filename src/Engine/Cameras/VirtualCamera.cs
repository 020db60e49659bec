using System.Numerics;

namespace Junction.Engine.Cameras;

/// <summary>A camera shot: a pose, a lens and a priority; the <see cref="CameraBrain"/> shows the one of highest priority.</summary>
/// <remarks>
/// The object's transform is the shot's pose. A <see cref="Transposer"/> on the same object moves it after
/// <see cref="Follow"/>; with <see cref="LookAt"/> set it turns to face that target. A
/// <see cref="MultiChannelNoise"/> shakes what is shown without moving the transform. Enabled cameras are
/// live candidates; among equal priorities the one enabled or re-prioritised last wins.
/// </remarks>
public sealed class VirtualCamera : Behaviour
{
    private int _priority = 10;

    /// <summary>Higher wins; ties go to the camera made live last.</summary>
    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value)
            {
                return;
            }
            _priority = value;
            if (IsActiveAndEnabled)
            {
                Stamp = Registry.NextStamp();
            }
        }
    }

    /// <summary>The target the body keeps its offset from; null for none.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The target the camera turns to face; null to keep the transform's rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>The lens shown while this camera is live.</summary>
    public LensSettings Lens { get; set; } = LensSettings.Default;

    /// <summary>The state computed by the last <see cref="UpdateState"/>, noise included.</summary>
    public CameraState State { get; private set; }

    /// <summary>Order of becoming live; later is larger.</summary>
    internal long Stamp { get; private set; }

    // A camera in a template tree still being built (no runtime yet) takes its stamp from the runtime building it.
    private VirtualCameraRegistry Registry => (SceneObjectOrNull?.Runtime ?? GameRuntime.Require()).Service<VirtualCameraRegistry>();

    /// <summary>Moves the camera after its targets and computes <see cref="State"/>.</summary>
    /// <param name="deltaTime">Seconds of game time since the last update.</param>
    public void UpdateState(float deltaTime)
    {
        var body = SceneObject.GetComponent<Transposer>();
        if (body is not null && body.Enabled)
        {
            body.MoveCamera(Follow, deltaTime);
        }
        var focus = 0f;
        if (LookAt is { } target && !target.SceneObject.IsDestroyed)
        {
            var dir = target.Position - Transform.Position;
            if (dir.LengthSquared() > 1e-10f)
            {
                Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
                focus = dir.Length();
            }
        }
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var noise = SceneObject.GetComponent<MultiChannelNoise>();
        if (noise is not null && noise.Enabled)
        {
            noise.Advance(deltaTime);
            var (offset, turn) = noise.Sample();
            position += Vector3.Transform(offset, rotation);
            rotation = Quaternion.Normalize(rotation * turn);
        }
        State = new CameraState(position, rotation, Lens, focus);
    }

    protected internal override void OnEnable()
    {
        Stamp = Registry.NextStamp();
        Registry.Add(this);
    }

    protected internal override void OnDisable() => SceneObjectOrNull?.Runtime?.TryService<VirtualCameraRegistry>()?.Remove(this);
}
