using System.Numerics;
using Junction.Engine.Physics;

namespace Junction.Game.Gameplay;

/// <summary>How close the cars of crossing lanes came to each other while a level was played: the measure of its stars.</summary>
/// <remarks>
/// A sample takes, over every pair of driving lanes that cross (one along x, the other along z) and of
/// which at least one was started by the player, the smallest gap between the footprints of two of their
/// cars: the distance in the ground plane between their boxes, in world units, 0 when they touch. Lanes
/// side by side never meet and do not count; two lanes that drive from the start are the level's own
/// doing. The arrays are made once per level; a sample allocates nothing. Main thread only.
/// </remarks>
public sealed class ClosestCall
{
    /// <summary>The safest figure used when the checker gave none for the level: about a car's length.</summary>
    public const float DefaultSafest = 2f;

    /// <summary>Share of the level's safest figure that earns the third star.</summary>
    public const float ThreeStarShare = 0.8f;

    /// <summary>Share of the level's safest figure that earns the second star.</summary>
    public const float TwoStarShare = 0.45f;

    private CarManager[] _lanes = [];
    private bool[] _byPlayer = [];
    private bool[] _alongX = [];
    private Vector2[] _half = [];

    /// <summary>The smallest gap sampled since the level began, in world units; infinity while no crossing cars drove.</summary>
    public float Closest { get; private set; } = float.PositiveInfinity;

    /// <summary>Takes the lanes of a level: <paramref name="fromStart"/> drive by themselves, <paramref name="bySign"/> are started by taps.</summary>
    public void Watch(IReadOnlyList<CarManager> fromStart, IReadOnlyList<CarManager> bySign)
    {
        ArgumentNullException.ThrowIfNull(fromStart);
        ArgumentNullException.ThrowIfNull(bySign);
        var n = fromStart.Count + bySign.Count;
        _lanes = new CarManager[n];
        _byPlayer = new bool[n];
        _alongX = new bool[n];
        _half = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var lane = i < fromStart.Count ? fromStart[i] : bySign[i - fromStart.Count];
            _lanes[i] = lane;
            _byPlayer[i] = i >= fromStart.Count;
            var target = lane.Target.Position;
            _alongX[i] = MathF.Abs(target.X) > MathF.Abs(target.Z);
            var size = lane.Cars.Count > 0 && lane.Cars[0].SceneObject.GetComponent<BoxCollider>() is { } box ? box.Size : new Vector3(1f, 1f, 2f);
            // A car's box is its width across the lane and its length along it.
            _half[i] = _alongX[i] ? new Vector2(size.Z / 2f, size.X / 2f) : new Vector2(size.X / 2f, size.Z / 2f);
        }
        Closest = float.PositiveInfinity;
    }

    /// <summary>Forgets what was sampled; the lanes stay.</summary>
    public void Reset() => Closest = float.PositiveInfinity;

    /// <summary>Measures the cars where they stand now and keeps the smallest gap.</summary>
    public void Sample()
    {
        for (var i = 0; i < _lanes.Length; i++)
        {
            var a = _lanes[i];
            if (!a.Started || a.IsDestroyed)
            {
                continue;
            }
            for (var j = i + 1; j < _lanes.Length; j++)
            {
                var b = _lanes[j];
                if (_alongX[i] == _alongX[j] || !(_byPlayer[i] || _byPlayer[j]) || !b.Started || b.IsDestroyed)
                {
                    continue;
                }
                var gap = LaneGap(a.Cars, _half[i], b.Cars, _half[j]);
                if (gap < Closest)
                {
                    Closest = gap;
                }
            }
        }
    }

    /// <summary>The gap between two boxes in the ground plane: centres (x, z) and half extents (x, z); 0 when they overlap.</summary>
    public static float Gap(Vector2 a, Vector2 aHalf, Vector2 b, Vector2 bHalf)
    {
        var dx = MathF.Max(0f, MathF.Abs(a.X - b.X) - aHalf.X - bHalf.X);
        var dz = MathF.Max(0f, MathF.Abs(a.Y - b.Y) - aHalf.Y - bHalf.Y);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>Stars of a won level: three for a closest call near the level's safest, two for about half of it, one otherwise.</summary>
    /// <param name="closest">The closest call of the play, in world units (infinity when no crossing cars drove).</param>
    /// <param name="safest">The largest closest call the checker found for the level; not positive or not a number uses <see cref="DefaultSafest"/>.</param>
    public static int Stars(float closest, float safest)
    {
        var best = float.IsFinite(safest) && safest > 0f ? safest : DefaultSafest;
        if (float.IsNaN(closest))
        {
            return 1;
        }
        return closest >= best * ThreeStarShare ? 3 : closest >= best * TwoStarShare ? 2 : 1;
    }

    /// <summary>The closest call that earns the third star on a level whose safest figure is <paramref name="safest"/>.</summary>
    public static float ThreeStarGap(float safest) => (float.IsFinite(safest) && safest > 0f ? safest : DefaultSafest) * ThreeStarShare;

    private static float LaneGap(IReadOnlyList<Junction.Engine.Transform> aCars, Vector2 aHalf, IReadOnlyList<Junction.Engine.Transform> bCars, Vector2 bHalf)
    {
        var least = float.PositiveInfinity;
        for (var i = 0; i < aCars.Count; i++)
        {
            var p = aCars[i].Position;
            var pa = new Vector2(p.X, p.Z);
            for (var j = 0; j < bCars.Count; j++)
            {
                var q = bCars[j].Position;
                var gap = Gap(pa, aHalf, new Vector2(q.X, q.Z), bHalf);
                if (gap < least)
                {
                    least = gap;
                }
            }
        }
        return least;
    }
}
