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

/// <summary>Shakes a virtual camera with smooth noise on six channels, scaled by an amplitude gain and a frequency gain.</summary>
/// <remarks>
/// Each channel is one-dimensional gradient noise with its own phase, so channels move independently.
/// Noise time advances by the frame's game time times <see cref="FrequencyGain"/>, so changing the gain
/// changes speed without jumps. The shake is added to what the camera shows; its transform is untouched.
/// </remarks>
public sealed class MultiChannelNoise : Behaviour
{
    private double _time;

    /// <summary>Scales every channel's amplitude; 0 is still.</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Scales the speed of the noise; 0 freezes it.</summary>
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>The channels' amplitudes and frequency at gain 1.</summary>
    public NoiseProfile Profile { get; set; } = NoiseProfile.Handheld;

    /// <summary>Seed of the channels' phases; cameras with different seeds shake differently.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Noise time in cycles at gain 1, advanced by <see cref="Advance"/>.</summary>
    public double NoiseTime => _time;

    internal void Advance(float deltaTime) => _time += deltaTime * FrequencyGain;

    /// <summary>The current local position offset and local turn of the shake.</summary>
    public (Vector3 Offset, Quaternion Turn) Sample()
    {
        if (AmplitudeGain == 0f)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }
        var t = _time * Profile.Frequency;
        var p = Profile.PositionAmplitude * AmplitudeGain;
        var r = Profile.RotationAmplitude * AmplitudeGain * MathUtil.Deg2Rad;
        var offset = new Vector3(p.X * Channel(t, 0), p.Y * Channel(t, 1), p.Z * Channel(t, 2));
        var turn = Quaternion.CreateFromYawPitchRoll(r.Y * Channel(t, 4), r.X * Channel(t, 3), r.Z * Channel(t, 5));
        return (offset, turn);
    }

    private float Channel(double t, int channel) => GradientNoise.Sample(t + (channel * 17.31), (Seed * 6) + channel);
}

/// <summary>One-dimensional gradient noise in about [-1, 1], smooth in its argument.</summary>
public static class GradientNoise
{
    /// <summary>The noise of stream <paramref name="seed"/> at <paramref name="x"/>.</summary>
    public static float Sample(double x, int seed)
    {
        var cell = Math.Floor(x);
        var f = (float)(x - cell);
        var i = (long)cell;
        var g0 = Gradient(i, seed);
        var g1 = Gradient(i + 1, seed);
        var fade = f * f * f * ((f * ((f * 6f) - 15f)) + 10f);
        // Gradients in [-1, 1] reach at most 0.5 in between; scale to about [-1, 1].
        return 2f * float.Lerp(g0 * f, g1 * (f - 1f), fade);
    }

    private static float Gradient(long i, int seed)
    {
        unchecked
        {
            var h = (uint)i * 0x9E3779B1u ^ (uint)(i >> 32) * 0x85EBCA77u ^ (uint)seed * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return ((h & 0xFFFF) / 32767.5f) - 1f;
        }
    }
}
