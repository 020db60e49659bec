using System.Numerics;

namespace Junction.Engine.Cameras;

/// <summary>The shape of a camera shake: how far each channel moves at gain 1, and how fast.</summary>
/// <param name="PositionAmplitude">Largest offset on the camera's local x, y and z, in units.</param>
/// <param name="RotationAmplitude">Largest turn about the camera's local x (pitch), y (yaw) and z (roll), in degrees.</param>
/// <param name="Frequency">Noise cycles per second at frequency gain 1.</param>
public record struct NoiseProfile(Vector3 PositionAmplitude, Vector3 RotationAmplitude, float Frequency)
{
    /// <summary>A hand-held shake: a little drift, a little turn, about one cycle a second.</summary>
    public static NoiseProfile Handheld => new(new Vector3(0.08f, 0.08f, 0.04f), new Vector3(0.6f, 0.6f, 0.3f), 1.2f);
}
