namespace Junction.Engine.Audio;

/// <summary>Builds a <see cref="SoundClip"/> offline from tones and noise laid on one timeline.</summary>
/// <remarks>
/// Everything is band-limited: a tone is a sum of its wave's partials up to <see cref="BandTop"/> (the
/// last ones tapered, none near the Nyquist limit, so nothing folds back), and noise passes a
/// fourth-order low-pass. Each layer is shaped by its envelope; <see cref="Build"/> scales the sum to a
/// peak below full scale and eases the first and last milliseconds, so a clip always starts and ends
/// at zero. <see cref="BuildLoop"/> instead folds what runs past the loop's end back onto its start, so
/// the loop repeats seamlessly. Noise comes from a seeded generator: the same recipe gives the same clip.
/// The timeline is one buffer that the built clip takes over, so a long clip (the music) is never copied:
/// given its length up front it is made once, and nothing is left over for the collector.
/// </remarks>
public sealed class Synth
{
    /// <summary>Peak of a built clip.</summary>
    public const float Headroom = 0.8f;

    /// <summary>The highest partial of any tone, in hertz; partials taper from <see cref="BandTaper"/> up to it.</summary>
    public const float BandTop = 15000f;

    /// <summary>Where the partials of a tone begin to taper, in hertz.</summary>
    public const float BandTaper = 11000f;

    private const float EdgeFade = 0.003f;

    // Butterworth fourth order as two second-order stages.
    private const float Q1 = 0.5411961f;
    private const float Q2 = 1.3065630f;

    private readonly string _name;
    private readonly Dictionary<(Waveform, int), float[]> _tables = [];
    private float[] _buffer = [];
    // Samples of the timeline in use; the buffer past them holds zeros.
    private int _length;
    private uint _noise = 0x9E3779B9u;

    /// <summary>Starts an empty clip called <paramref name="name"/>.</summary>
    public Synth(string name) => _name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>Starts an empty clip called <paramref name="name"/> whose layers end within <paramref name="seconds"/>: its timeline is made at that length at once.</summary>
    /// <remarks>Layers may still run longer; the timeline then grows.</remarks>
    public Synth(string name, float seconds)
        : this(name) => _buffer = new float[(int)MathF.Ceiling(Math.Clamp(seconds, 0f, 3600f) * AudioMixer.SampleRate)];

    /// <summary>Adds a tone from <paramref name="start"/> for <paramref name="duration"/> seconds, gliding from one frequency to another.</summary>
    /// <param name="vibrato">Depth of a 6 Hz pitch wobble, as a fraction of the frequency (0 for none).</param>
    public Synth Tone(float start, float duration, float fromHz, float toHz, Waveform wave, Envelope envelope, float gain = 1f, float vibrato = 0f)
    {
        if (fromHz <= 0f || toHz <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(fromHz), $"a tone of '{_name}' needs positive frequencies");
        }
        var (first, count) = Span(start, duration);
        // One cycle holding every partial that stays under the band's top at the tone's highest pitch.
        var table = Table(wave, MathF.Max(fromHz, toHz) * (1f + MathF.Abs(vibrato)));
        var size = table.Length - 1;
        // Frequency in cycles a sample, gliding by the same amount every sample.
        var rate = fromHz / AudioMixer.SampleRate;
        var glide = (toHz - fromHz) / AudioMixer.SampleRate / count;
        var phase = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / AudioMixer.SampleRate;
            var x = phase * size;
            var j = (int)x;
            var s = table[j] + ((table[j + 1] - table[j]) * (x - j));
            _buffer[first + i] += gain * envelope.At(t, duration) * s;
            var f = rate + (glide * i);
            if (vibrato != 0f)
            {
                f *= 1f + (vibrato * MathF.Sin(2f * MathF.PI * 6f * t));
            }
            phase += f;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
        }
        return this;
    }

    /// <summary>Adds white noise through a fourth-order low-pass whose cut-off glides from one frequency to another.</summary>
    public Synth Noise(float start, float duration, float fromHz, float toHz, Envelope envelope, float gain = 1f)
    {
        var (first, count) = Span(start, duration);
        Biquad a = default, b = default;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / AudioMixer.SampleRate;
            var cut = Math.Clamp(fromHz + ((toHz - fromHz) * t / duration), 20f, 0.45f * AudioMixer.SampleRate);
            var w = 2f * MathF.PI * cut / AudioMixer.SampleRate;
            var (sin, cos) = MathF.SinCos(w);
            var y = b.LowPass(a.LowPass(NextNoise(), sin, cos, Q1), sin, cos, Q2);
            _buffer[first + i] += gain * envelope.At(t, duration) * y;
        }
        return this;
    }

    /// <summary>The finished clip: scaled to <see cref="Headroom"/> at its peak, eased in and out at the edges.</summary>
    /// <exception cref="InvalidOperationException">Nothing was added, or the layers cancel to silence.</exception>
    public SoundClip Build()
    {
        var (samples, length) = TakeTimeline(_length);
        var clip = samples.AsSpan(0, length);
        Normalize(clip);
        var fade = (int)(EdgeFade * AudioMixer.SampleRate);
        for (var i = 0; i < fade && i < clip.Length; i++)
        {
            var x = (float)i / fade;
            var g = x * x * (3f - (2f * x));
            clip[i] *= g;
            clip[^(i + 1)] *= g;
        }
        return new SoundClip(_name, samples, length);
    }

    /// <summary>The finished loop of <paramref name="seconds"/>: layers running past its end continue from its start, scaled to <see cref="Headroom"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is not positive.</exception>
    /// <exception cref="InvalidOperationException">Nothing was added, or the layers cancel to silence.</exception>
    public SoundClip BuildLoop(float seconds)
    {
        var length = (int)MathF.Round(seconds * AudioMixer.SampleRate);
        if (length <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), $"the loop '{_name}' needs a positive length");
        }
        var end = _length;
        var (samples, _) = TakeTimeline(Math.Max(length, end));
        // Folded in place, in the order the layers lie on the timeline: every sample past the loop's end
        // adds onto one before it, which is never read again as a source.
        for (var i = length; i < end; i++)
        {
            samples[i % length] += samples[i];
        }
        Normalize(samples.AsSpan(0, length));
        return new SoundClip(_name, samples, length);
    }

    /// <summary>Hands the timeline over, at least <paramref name="length"/> samples long, and starts an empty one: a clip built takes the buffer instead of a copy.</summary>
    private (float[] Samples, int Length) TakeTimeline(int length)
    {
        var samples = _buffer;
        if (samples.Length < length)
        {
            Array.Resize(ref samples, length);
        }
        _buffer = [];
        _length = 0;
        return (samples, length);
    }

    private void Normalize(Span<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        if (peak < 1e-6f)
        {
            throw new InvalidOperationException($"sound '{_name}' is silent");
        }
        var scale = Headroom / peak;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= scale;
        }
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
            // Grown by half at least, so a timeline laid out layer after layer is not made again for each.
            Array.Resize(ref _buffer, Math.Max(first + count, _buffer.Length + (_buffer.Length / 2)));
        }
        _length = Math.Max(_length, first + count);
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

    /// <summary>One cycle of <paramref name="wave"/> with the partials that stay under the band's top at <paramref name="topHz"/>, plus a guard sample.</summary>
    private float[] Table(Waveform wave, float topHz)
    {
        var partials = wave == Waveform.Sine ? 1 : Math.Max(1, (int)(BandTop / topHz));
        if (_tables.TryGetValue((wave, partials), out var cached))
        {
            return cached;
        }
        var size = 256;
        while (size < 16 * partials)
        {
            size *= 2;
        }
        var sine = new double[size];
        for (var i = 0; i < size; i++)
        {
            sine[i] = Math.Sin(2 * Math.PI * i / size);
        }
        var cycle = new double[size];
        for (var k = 1; k <= partials; k++)
        {
            var a = Partial(wave, k) * Taper(k * topHz);
            if (a == 0)
            {
                continue;
            }
            for (var i = 0; i < size; i++)
            {
                cycle[i] += a * sine[(int)((long)k * i % size)];
            }
        }
        var table = new float[size + 1];
        for (var i = 0; i < size; i++)
        {
            table[i] = (float)cycle[i];
        }
        table[size] = table[0];
        _tables[(wave, partials)] = table;
        return table;
    }

    // Fourier series of the classic shapes (sine terms): the square at 0.7 of full scale, the saw rising.
    private static double Partial(Waveform wave, int k) => wave switch
    {
        Waveform.Sine => k == 1 ? 1 : 0,
        Waveform.Triangle => k % 2 == 1 ? 8 / (Math.PI * Math.PI) * (k % 4 == 1 ? 1 : -1) / (k * k) : 0,
        Waveform.Square => k % 2 == 1 ? 0.7 * 4 / (Math.PI * k) : 0,
        _ => -2 / (Math.PI * k),
    };

    private static double Taper(float hz) =>
        hz <= BandTaper ? 1 : hz >= BandTop ? 0 : 0.5 * (1 + Math.Cos(Math.PI * (hz - BandTaper) / (BandTop - BandTaper)));

    /// <summary>A second-order low-pass stage (transposed direct form II) whose coefficients may change every sample.</summary>
    private struct Biquad
    {
        private float _z1;
        private float _z2;

        public float LowPass(float x, float sin, float cos, float q)
        {
            var alpha = sin / (2f * q);
            var a0 = 1f + alpha;
            var b0 = (1f - cos) / 2f / a0;
            var b1 = (1f - cos) / a0;
            var a1 = -2f * cos / a0;
            var a2 = (1f - alpha) / a0;
            var y = (b0 * x) + _z1;
            _z1 = (b1 * x) - (a1 * y) + _z2;
            _z2 = (b0 * x) - (a2 * y);
            return y;
        }
    }
}
