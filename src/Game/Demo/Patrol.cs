using System.Numerics;
using Junction.Engine;

namespace Junction.Game.Demo;

/// <summary>Drives its object round a loop of points at a steady speed, resting at each one; a routine does the moving.</summary>
public sealed class Patrol : Behaviour
{
    /// <summary>The corners of the loop, in local space of the parent.</summary>
    public List<Vector3> Points = [];

    /// <summary>Units per second of game time.</summary>
    public float Speed = 3f;

    /// <summary>Seconds of game time spent at each point.</summary>
    public float Rest = 0.5f;

    /// <summary>Index of the point driven to next.</summary>
    public int NextPoint { get; private set; }

    protected override void OnEnable()
    {
        if (Points.Count > 0 && Speed > 0f)
        {
            StartRoutine(Drive());
        }
    }

    private IEnumerator<Wait> Drive()
    {
        while (true)
        {
            var target = Points[NextPoint];
            while (Transform.LocalPosition != target)
            {
                var step = Speed * Time.DeltaTime;
                var to = target - Transform.LocalPosition;
                Transform.LocalPosition = to.Length() <= step ? target : Transform.LocalPosition + (Vector3.Normalize(to) * step);
                yield return Wait.NextFrame;
            }
            NextPoint = (NextPoint + 1) % Points.Count;
            yield return Wait.Seconds(Rest);
        }
    }
}
