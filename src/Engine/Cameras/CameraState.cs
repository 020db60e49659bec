using System.Numerics;

namespace Junction.Engine.Cameras;

/// <summary>What a virtual camera shows this frame: a pose and a lens.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, LensSettings Lens)
{
    /// <summary>The state between <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (0 to 1).</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        new LensSettings(
            float.Lerp(a.Lens.FieldOfView, b.Lens.FieldOfView, t),
            float.Lerp(a.Lens.NearClip, b.Lens.NearClip, t),
            float.Lerp(a.Lens.FarClip, b.Lens.FarClip, t)));
}
