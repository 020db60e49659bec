using System.Numerics;
using Junction.Engine;

/// <summary>A looping scale pulse of a text.</summary>
public sealed class TextAnim : Behaviour
{
    /// <summary>The scale factor the pulse reaches.</summary>
    public float animScale = 1.1f;

    protected override void Start() =>
        Tweens.Scale(Transform, new Vector3(animScale, animScale, animScale), 1f).SetEase(Ease.Linear).SetYoyoForever();
}
