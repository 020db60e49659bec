using System.Numerics;
using Junction.Engine;

namespace Junction.Game.Demo;

/// <summary>Moves its object to and fro between its start and start + <see cref="Offset"/>, without end.</summary>
/// <remarks>The tween starts when the component is enabled and is killed when it is disabled.</remarks>
public sealed class Shuttle : Behaviour
{
    /// <summary>The far end of the trip, relative to the local start position.</summary>
    public Vector3 Offset = new(0, 0, 4);

    /// <summary>Seconds of game time for one way.</summary>
    public float Duration = 2f;

    /// <summary>The ease of each leg.</summary>
    public Ease Ease = Ease.InOutSine;

    private Vector3 _start;
    private bool _hasStart;
    private TweenHandle _tween;

    protected override void OnEnable()
    {
        if (!_hasStart)
        {
            _start = Transform.LocalPosition;
            _hasStart = true;
        }
        Transform.LocalPosition = _start;
        _tween = Tweens.LocalMove(Transform, _start + Offset, Duration).SetEase(Ease).SetYoyoForever();
    }

    protected override void OnDisable() => _tween.Kill();
}
