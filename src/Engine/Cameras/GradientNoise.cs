namespace Junction.Engine.Cameras;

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
