namespace Junction.Engine.Audio;

/// <summary>An attack-decay-sustain-release envelope in seconds; sustain is a level from 0 to 1.</summary>
/// <remarks>The release ends the note at its duration, so every note rises from and falls back to zero.</remarks>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plucked shape: quick attack, falling to nothing.</summary>
    public static Envelope Pluck { get; } = new(0.004f, 0.25f, 0f, 0.02f);

    /// <summary>Level at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (t <= 0f || t >= duration)
        {
            return 0f;
        }
        var attack = MathF.Max(Attack, 0.001f);
        var level = t < attack
            ? t / attack
            : t < attack + Decay ? 1f - ((1f - Sustain) * (t - attack) / MathF.Max(Decay, 1e-6f)) : Sustain;
        var release = MathF.Max(Release, 0.001f);
        var left = duration - t;
        return left < release ? level * left / release : level;
    }
}
