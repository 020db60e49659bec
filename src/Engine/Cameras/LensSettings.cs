namespace Junction.Engine.Cameras;

/// <summary>Lens settings of a virtual camera.</summary>
/// <param name="FieldOfView">Vertical field of view in degrees.</param>
/// <param name="NearClip">Near clipping distance in units.</param>
/// <param name="FarClip">Far clipping distance in units.</param>
public record struct LensSettings(float FieldOfView, float NearClip, float FarClip)
{
    /// <summary>60 degrees, 0.3 to 1000 units.</summary>
    public static LensSettings Default => new(60f, 0.3f, 1000f);
}
