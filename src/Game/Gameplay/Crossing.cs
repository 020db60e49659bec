using System.Numerics;

namespace Junction.Game.Gameplay;

/// <summary>Where a level's traffic meets: the centre of the points where its lanes cross.</summary>
/// <remarks>
/// Each lane is the line its cars drive on (along x or z, from its target). The centre is the middle of the
/// box around the points where an x lane and a z lane cross; in a level whose lanes do not cross, the middle
/// of the box around their stop lines (the lanes' own positions). On the ground (y = 0).
/// </remarks>
public static class Crossing
{
    /// <summary>The crossing's centre of the lanes of <paramref name="flow"/>: those that drive from the start and the sign's.</summary>
    public static Vector3 Centre(GameManager flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var lanes = new List<CarManager>(flow.NowStartCarManagersList);
        lanes.AddRange(flow.CarManagersList);
        return Centre(lanes);
    }

    /// <summary>The crossing's centre of <paramref name="lanes"/>.</summary>
    /// <exception cref="ArgumentException">There are no lanes.</exception>
    public static Vector3 Centre(IReadOnlyList<CarManager> lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        if (lanes.Count == 0)
        {
            throw new ArgumentException("a crossing needs lanes", nameof(lanes));
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var crossed = false;
        foreach (var a in lanes)
        {
            foreach (var b in lanes)
            {
                // a along z (its x fixed), b along x (its z fixed): they cross at (a.x, b.z).
                if (!AlongX(a) && AlongX(b))
                {
                    var p = new Vector2(Line(a), Line(b));
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                    crossed = true;
                }
            }
        }
        if (!crossed)
        {
            foreach (var lane in lanes)
            {
                var p = new Vector2(lane.Transform.Position.X, lane.Transform.Position.Z);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        var centre = (min + max) / 2f;
        return new Vector3(centre.X, 0f, centre.Y);
    }

    private static bool AlongX(CarManager lane)
    {
        var t = lane.Target.Position;
        return MathF.Abs(t.X) > MathF.Abs(t.Z);
    }

    // The lane's fixed coordinate across its axis: its cars drive straight at the target, on its line.
    private static float Line(CarManager lane)
    {
        var t = lane.Target.Position;
        return AlongX(lane) ? t.Z : t.X;
    }
}
