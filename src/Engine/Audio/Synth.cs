namespace Junction.Engine.Audio;

/// <summary>Builds a <see cref="SoundClip"/> offline from tones and noise laid on one timeline.</summary>
/// <remarks>
/// Each layer is shaped by its envelope; <see cref="Build"/> scales the sum to a peak below full scale and
/// fades the first and last milliseconds, so a clip always starts and ends at zero and never clicks.
/// Noise comes from a seeded generator: the same recipe gives the same clip.
/// </remarks>
public sealed class Synth
{
    /// <summary>Peak of a built clip.</summary>
    public const float Headroom = 0.8f;

    private const float EdgeFade = 0.003f;

    private readonly string _name;
    private float[] _buffer = [];
    private uint _noise = 0x9E3779B9u;

    /// <summary>Starts an empty clip called <paramref name="name"/>.</summary>
    public Synth(string name) => _name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>Adds a tone from <paramref name="start"/> for <paramref name="duration"/> seconds, gliding from one frequency to another.</summary>
    /// <param name="vibrato">Depth of a 6 Hz pitch wobble, as a fraction of the frequency (0 for none).</param>
    public Synth Tone(float start, float duration, float fromHz, float toHz, Waveform wave, Envelope envelope, float gain = 1f, float vibrato = 0f)
    {
        var (first, count) = Span(start, duration);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / AudioMixer.SampleRate;
            var f = fromHz + ((toHz - fromHz) * t / duration);
            if (vibrato > 0f)
            {
                f *= 1f + (vibrato * MathF.Sin(2f * MathF.PI * 6f * t));
            }
            phase += f / AudioMixer.SampleRate;
            phase -= Math.Floor(phase);
            _buffer[first + i] += gain * envelope.At(t, duration) * Wave(wave, (float)phase);
        }
        return this;
    }

    /// <summary>Adds white noise through a one-pole low-pass whose cut-off glides from one frequency to another.</summary>
    public Synth Noise(float start, float duration, float fromHz, float toHz, Envelope envelope, float gain = 1f)
    {
        var (first, count) = Span(start, duration);
        var low = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / AudioMixer.SampleRate;
            var cut = fromHz + ((toHz - fromHz) * t / duration);
            var a = 1f - MathF.Exp(-2f * MathF.PI * cut / AudioMixer.SampleRate);
            low += a * (NextNoise() - low);
            _buffer[first + i] += gain * envelope.At(t, duration) * low;
        }
        return this;
    }

    /// <summary>The finished clip: scaled to <see cref="Headroom"/> at its peak, faded in and out at the edges.</summary>
    /// <exception cref="InvalidOperationException">Nothing was added, or the layers cancel to silence.</exception>
    public SoundClip Build()
    {
        var peak = 0f;
        foreach (var s in _buffer)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        if (peak < 1e-6f)
        {
            throw new InvalidOperationException($"sound '{_name}' is silent");
        }
        var samples = (float[])_buffer.Clone();
        var fade = (int)(EdgeFade * AudioMixer.SampleRate);
        for (var i = 0; i < samples.Length; i++)
        {
            var edge = Math.Min(i, samples.Length - 1 - i);
            var g = edge < fade ? (float)edge / fade : 1f;
            samples[i] = samples[i] * Headroom / peak * g;
        }
        return new SoundClip(_name, samples);
    }

    private (int First, int Count) Span(float start, float duration)
    {
        if (start < 0f || duration <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), $"a layer of '{_name}' needs a start of 0 or more and a positive duration");
        }
        var first = (int)(start * AudioMixer.SampleRate);
        var count = (int)(duration * AudioMixer.SampleRate);
        if (first + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, first + count);
        }
        return (first, count);
    }

    private float NextNoise()
    {
        // xorshift32: cheap, seeded, good enough for a noise burst.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue * 2f) - 1f;
    }

    private static float Wave(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),
        Waveform.Square => phase < 0.5f ? 0.7f : -0.7f,
        _ => (2f * phase) - 1f,
    };
}
