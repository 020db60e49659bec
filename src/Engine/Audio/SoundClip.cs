namespace Junction.Engine.Audio;

/// <summary>A finished sound: mono samples at <see cref="AudioMixer.SampleRate"/>, full scale at ±1.</summary>
/// <remarks>Immutable once built, so one clip may play in many voices and be shared across runtimes.</remarks>
public sealed class SoundClip
{
    private readonly float[] _samples;

    /// <summary>Wraps <paramref name="samples"/> (taken over, not copied) under <paramref name="name"/>.</summary>
    public SoundClip(string name, float[] samples)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    /// <summary>A short name, used for file names and logs.</summary>
    public string Name { get; }

    /// <summary>The samples.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Number of samples.</summary>
    public int Length => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)_samples.Length / AudioMixer.SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in _samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            return peak;
        }
    }

    internal float this[int index] => _samples[index];
}
