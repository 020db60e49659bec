/*
 * Holds one tween's mutable state, and separately maps linear progress to eased progress through a
 * static function that reads none of that state.
 */
using System.Numerics;

namespace Junction.Engine;

internal sealed class Tween
{
    public int Generation;
    public bool Active;
    public bool Started;
    public TweenKind Kind;
    public Transform Target = null!;
    public Vector3 From;
    public Vector3 To;
    public float Duration;
    public double StartTime;
    public Ease Ease;
    public bool Snap;
    public bool Yoyo;
    public string? Id;

    /// <summary>
    /// Does not clamp t, so callers must keep it in 0 to 1: OutQuad gives 0.75 at 0.5, but also at
    /// 1.5. Unlisted values ease linearly.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        _ => t,
    };
}
