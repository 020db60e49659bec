namespace Junction.Engine.Particles;

/// <summary>A range of floats; each particle draws a value between <see cref="Min"/> and <see cref="Max"/>.</summary>
public record struct FloatRange(float Min, float Max)
{
    /// <summary>A range of one value.</summary>
    public static FloatRange Constant(float value) => new(value, value);

    /// <summary>The value at <paramref name="t"/> (0 to 1) of the range.</summary>
    public readonly float Lerp(float t) => Min + ((Max - Min) * t);
}
