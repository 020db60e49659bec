using System.Numerics;

namespace Junction.Engine.Cameras;

/// <summary>What a virtual camera shows this frame: a pose, a lens, and how far ahead lies the point it looks at.</summary>
/// <param name="Position">World position.</param>
/// <param name="Rotation">World rotation; the camera looks along its +Z.</param>
/// <param name="Lens">The lens.</param>
/// <param name="FocusDistance">Units along the view axis to the point the camera looks at; 0 when it looks at nothing in particular.</param>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, LensSettings Lens, float FocusDistance = 0f)
{
    /// <summary>The point the camera looks at: <see cref="FocusDistance"/> ahead of it.</summary>
    public Vector3 Focus => Position + (Vector3.Transform(Vector3.UnitZ, Rotation) * FocusDistance);

    /// <summary>The state between <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (0 to 1), turning around the points they look at.</summary>
    /// <remarks>
    /// The focus moves straight from one camera's to the other's, the rotation turns evenly, and the
    /// camera stands at the blended distance behind the blended focus; so what both cameras look at stays
    /// in view the whole way, where blending position and rotation apart can swing it off screen. When
    /// only one camera has a focus, the other is taken to look as far ahead; with neither, the pose is
    /// blended apart.
    /// </remarks>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        var rotation = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t));
        var lens = new LensSettings(
            float.Lerp(a.Lens.FieldOfView, b.Lens.FieldOfView, t),
            float.Lerp(a.Lens.NearClip, b.Lens.NearClip, t),
            float.Lerp(a.Lens.FarClip, b.Lens.FarClip, t));
        var da = a.FocusDistance > 0f ? a.FocusDistance : b.FocusDistance;
        var db = b.FocusDistance > 0f ? b.FocusDistance : a.FocusDistance;
        if (da <= 0f)
        {
            return new CameraState(Vector3.Lerp(a.Position, b.Position, t), rotation, lens);
        }
        var fromA = a with { FocusDistance = da };
        var fromB = b with { FocusDistance = db };
        var focus = Vector3.Lerp(fromA.Focus, fromB.Focus, t);
        var distance = float.Lerp(da, db, t);
        var position = focus - (Vector3.Transform(Vector3.UnitZ, rotation) * distance);
        return new CameraState(position, rotation, lens, distance);
    }
}
