using System.Numerics;

namespace Junction.Engine;

/// <summary>Starts and kills tweens of the runtime on this thread.</summary>
/// <remarks>
/// Tweens count scaled game time and advance once per frame, after per-frame callbacks and before
/// routines resume, so a move and a routine waiting the same seconds finish in the same frame, the
/// move first. Each tween takes its start value at its first update. The default ease is
/// <see cref="Ease.OutQuad"/>.
/// </remarks>
public static class Tweens
{
    /// <summary>Moves the world position of <paramref name="target"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static TweenHandle Move(Transform target, Vector3 to, float duration) => GameRuntime.Require().TweenRunner.Start(TweenKind.Move, target, to, duration);

    /// <summary>Moves the local position of <paramref name="target"/>.</summary>
    public static TweenHandle LocalMove(Transform target, Vector3 to, float duration) => GameRuntime.Require().TweenRunner.Start(TweenKind.LocalMove, target, to, duration);

    /// <summary>Scales <paramref name="target"/> locally.</summary>
    public static TweenHandle Scale(Transform target, Vector3 to, float duration) => GameRuntime.Require().TweenRunner.Start(TweenKind.Scale, target, to, duration);

    /// <summary>Kills, without completing, every running tween whose id is <paramref name="id"/>; returns how many.</summary>
    public static int Kill(string id) => GameRuntime.Current?.TweenRunner.Kill(id) ?? 0;

    /// <summary>Number of running tweens.</summary>
    public static int Count => GameRuntime.Current?.TweenRunner.Count ?? 0;
}
