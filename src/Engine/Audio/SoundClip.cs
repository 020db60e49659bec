namespace Junction.Engine.Audio;

/// <summary>A finished sound: mono samples at <see cref="AudioMixer.SampleRate"/>, full scale at ±1.</summary>
/// <remarks>Immutable once built, so one clip may play in many voices and be shared across runtimes.</remarks>
public sealed class SoundClip
{
    private readonly float[] _samples;
    private readonly int _length;

    /// <summary>Wraps <paramref name="samples"/> (taken over, not copied) under <paramref name="name"/>.</summary>
    public SoundClip(string name, float[] samples)
        : this(name, samples, samples?.Length ?? 0)
    {
    }

    /// <summary>Wraps the first <paramref name="length"/> of <paramref name="samples"/>, taken over.</summary>
    internal SoundClip(string name, float[] samples, int length)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, samples.Length);
        _length = length;
    }

    /// <summary>A short name, used for file names and logs.</summary>
    public string Name { get; }

    /// <summary>The samples.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _length);

    /// <summary>Number of samples.</summary>
    public int Length => _length;

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)_length / AudioMixer.SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in Samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            return peak;
        }
    }

    internal float this[int index] => _samples[index];
}
