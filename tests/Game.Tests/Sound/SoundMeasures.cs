using System.Buffers.Binary;
using System.Numerics;

namespace Junction.Game.Tests.Sound;

/// <summary>Measures of a written sound: its 16-bit samples, where its energy lies, how far one sample jumps from the last.</summary>
internal static class SoundMeasures
{
    public const int Rate = 48000;

    /// <summary>The samples of a 16-bit mono WAV file, at ±1 full scale.</summary>
    public static float[] ReadWav(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var samples = new float[(bytes.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i))) / 32767f;
        }
        return samples;
    }

    /// <summary>Energy above <paramref name="hz"/> against the whole, in decibels (Hann-windowed frames of 4096 samples).</summary>
    public static double EnergyAboveDb(ReadOnlySpan<float> samples, double hz) => EnergyInDb(samples, hz, Rate);

    /// <summary>Energy from <paramref name="fromHz"/> to <paramref name="toHz"/> against the whole, in decibels.</summary>
    public static double EnergyInDb(ReadOnlySpan<float> samples, double fromHz, double toHz)
    {
        const int N = 4096;
        var frame = new Complex[N];
        double all = 0, band = 0;
        var first = (int)Math.Ceiling(fromHz * N / Rate);
        var last = toHz * N / Rate;
        for (var start = 0; start < samples.Length; start += N)
        {
            for (var i = 0; i < N; i++)
            {
                var s = start + i < samples.Length ? samples[start + i] : 0f;
                frame[i] = s * 0.5 * (1 - Math.Cos(2 * Math.PI * i / N));
            }
            Fft(frame);
            for (var k = 1; k <= N / 2; k++)
            {
                var p = frame[k].Magnitude * frame[k].Magnitude;
                all += p;
                band += k >= first && k <= last ? p : 0;
            }
        }
        return 10 * Math.Log10((band + 1e-30) / (all + 1e-30));
    }

    /// <summary>The largest change between neighbouring samples within <paramref name="from"/>..<paramref name="to"/>.</summary>
    public static float LargestStep(ReadOnlySpan<float> samples, int from, int to)
    {
        var largest = 0f;
        for (var i = Math.Max(from, 1); i < Math.Min(to, samples.Length); i++)
        {
            largest = MathF.Max(largest, MathF.Abs(samples[i] - samples[i - 1]));
        }
        return largest;
    }

    /// <summary>Root mean square of <paramref name="samples"/>.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * s;
        }
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    // In-place radix-2 FFT; the length is a power of two.
    private static void Fft(Complex[] x)
    {
        var n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (x[i], x[j]) = (x[j], x[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = x[i + k];
                    var v = x[i + k + (len / 2)] * wk;
                    x[i + k] = u + v;
                    x[i + k + (len / 2)] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
