using System.Numerics;

namespace Junction.Engine.Cameras;

/// <summary>Body of a virtual camera: keeps the camera at <see cref="FollowOffset"/> from its follow target, smoothly.</summary>
/// <remarks>
/// Damping is the time in seconds to close 99% of a gap, per world axis; 0 snaps. The camera snaps
/// on the first update after its follow target changes, so a new target is not flown to.
/// </remarks>
public sealed class Transposer : Behaviour
{
    private Transform? _lastTarget;

    /// <summary>The camera's offset from the follow target, in units.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -10f);

    /// <summary>Seconds to close 99% of the gap on each axis; 0 snaps.</summary>
    public Vector3 Damping { get; set; } = Vector3.One;

    /// <summary>How the offset is read.</summary>
    public TransposerBinding Binding { get; set; } = TransposerBinding.World;

    /// <summary>Moves the camera's transform toward the target plus the offset.</summary>
    internal void MoveCamera(Transform? target, float deltaTime)
    {
        if (target is null || target.SceneObject.IsDestroyed)
        {
            _lastTarget = null;
            return;
        }
        var offset = Binding == TransposerBinding.LockToTarget ? Vector3.Transform(FollowOffset, target.Rotation) : FollowOffset;
        var goal = target.Position + offset;
        if (!ReferenceEquals(target, _lastTarget))
        {
            _lastTarget = target;
            Transform.Position = goal;
            return;
        }
        var gap = goal - Transform.Position;
        Transform.Position += new Vector3(
            Damp(gap.X, Damping.X, deltaTime),
            Damp(gap.Y, Damping.Y, deltaTime),
            Damp(gap.Z, Damping.Z, deltaTime));
    }

    /// <summary>The part of <paramref name="gap"/> closed in <paramref name="dt"/> with a 99%-time of <paramref name="time"/>.</summary>
    internal static float Damp(float gap, float time, float dt)
    {
        if (time <= 0f || dt <= 0f)
        {
            return time <= 0f ? gap : 0f;
        }
        const float Ln100 = 4.6051702f;
        return gap * (1f - MathF.Exp(-Ln100 * dt / time));
    }
}
