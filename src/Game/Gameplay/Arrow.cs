using System.Numerics;
using Junction.Engine;

/// <summary>Turns its object on request.</summary>
public sealed class Arrow : Behaviour
{
    /// <summary>Sets the world Euler angles (degrees) of every enabled arrow.</summary>
    public static Action<Vector3>? ArrowTurn
    {
        get => PerRuntime<Statics>.Peek?.ArrowTurn;
        set => PerRuntime<Statics>.Own.ArrowTurn = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public Action<Vector3>? ArrowTurn;
    }

    protected override void OnEnable() => ArrowTurn += Turn;

    protected override void OnDisable() => ArrowTurn -= Turn;

    private void Turn(Vector3 rot) => Transform.EulerAngles = rot;
}
