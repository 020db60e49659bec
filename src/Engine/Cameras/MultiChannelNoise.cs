using System.Numerics;

namespace Junction.Engine.Cameras;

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
