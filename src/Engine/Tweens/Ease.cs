namespace Junction.Engine;

/// <summary>Easing curves of tweens.</summary>
public enum Ease
{
    /// <summary>Constant rate.</summary>
    Linear,

    /// <summary>Decelerating quadratic; the default of every tween.</summary>
    OutQuad,

    /// <summary>Accelerating quadratic.</summary>
    InQuad,

    /// <summary>Quadratic in, then out.</summary>
    InOutQuad,

    /// <summary>Sine in, then out.</summary>
    InOutSine,
}
