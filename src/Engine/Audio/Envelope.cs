namespace Junction.Engine.Audio;

/// <summary>An attack-decay-sustain-release envelope in seconds; sustain is a level from 0 to 1.</summary>
/// <remarks>
/// Every segment is an S-curve (smoothstep), so the level never steps and its slope is zero where
/// segments meet. Attack and release last at least <see cref="MinEdge"/>: a note rises from and falls
/// back to zero without a click. The release ends the note at its duration.
/// </remarks>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>The shortest attack and release, in seconds: shorter edges are heard as clicks.</summary>
    public const float MinEdge = 0.005f;

    /// <summary>A plucked shape: quick attack, falling to nothing.</summary>
    public static Envelope Pluck { get; } = new(0.005f, 0.25f, 0f, 0.02f);

    /// <summary>Level at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (t <= 0f || t >= duration)
        {
            return 0f;
        }
        var attack = MathF.Max(Attack, MinEdge);
        var level = t < attack
            ? Smooth(t / attack)
            : t < attack + Decay ? 1f - ((1f - Sustain) * Smooth((t - attack) / Decay)) : Sustain;
        var release = MathF.Max(Release, MinEdge);
        var left = duration - t;
        return left < release ? level * Smooth(left / release) : level;
    }

    private static float Smooth(float x) => x * x * (3f - (2f * x));
}
