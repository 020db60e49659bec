using System.Numerics;
using Junction.Engine;

namespace Junction.Game.Demo;

/// <summary>Swells its object to <see cref="ScaleTo"/> and back, without end.</summary>
public sealed class Pulse : Behaviour
{
    /// <summary>The largest local scale.</summary>
    public Vector3 ScaleTo = new(1.5f, 1.5f, 1.5f);

    /// <summary>Seconds of game time from the rest scale to the largest.</summary>
    public float Duration = 0.8f;

    private Vector3 _rest;
    private bool _hasRest;
    private TweenHandle _tween;

    protected override void OnEnable()
    {
        if (!_hasRest)
        {
            _rest = Transform.LocalScale;
            _hasRest = true;
        }
        Transform.LocalScale = _rest;
        _tween = Tweens.Scale(Transform, ScaleTo, Duration).SetEase(Ease.InOutQuad).SetYoyoForever();
    }

    protected override void OnDisable() => _tween.Kill();
}
