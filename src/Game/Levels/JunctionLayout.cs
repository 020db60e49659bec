using System.Numerics;
using Junction.Engine;

namespace Junction.Game.Levels;

/// <summary>Where a described level's traffic meets, where its sign stands at each lane, and where its cameras look from.</summary>
/// <remarks>
/// All of a level's cameras look at the junction from one side (from -z, down at the rig's pitch), each at a
/// point a little toward its own lane's sign, and stand far enough back that every meeting point of two lanes
/// and every place of the sign lies well inside the view in a 9:16 and in a 16:9 window, whichever camera is
/// live. So a switch of camera pans the view a little and never turns it, and the traffic that decides a tap
/// is on screen while the player decides. The sign stands beside its lane at the stop line, on the side and
/// at the place where its picture covers no meeting point on screen.
/// </remarks>
public static class JunctionLayout
{
    /// <summary>The vertical field of view of the level cameras, in degrees (the camera rig's lens).</summary>
    public const float FieldOfView = 60f;

    /// <summary>The height of the sign's centre above the road, in units.</summary>
    public const float SignHeight = 1.7f;

    /// <summary>The side of the sign's square picture, in units.</summary>
    public const float SignSize = 2f;

    /// <summary>How far inside the view every meeting point and place of the sign lies, at the least (1 at the centre, 0 at the edge).</summary>
    public const float ViewMargin = 0.32f;

    /// <summary>The share of the view's height at its foot kept clear of meeting points and the sign (the main menu's buttons).</summary>
    public const float FootShare = 0.36f;

    // The share of the way from the junction's centre toward its lane's sign at which a lane's camera looks.
    private const float TowardLane = 0.15f;

    // The direction from the point looked at to the camera: behind (-z) and above, as the rig's cameras stand.
    private static readonly Vector3 Back = Vector3.Normalize(new Vector3(0f, 19f, -13f));

    // The nearest a camera stands to the point it looks at, in units.
    private const float NearestDistance = 23f;

    /// <summary>Every point where the paths of two lanes meet, with the indices of the two lanes.</summary>
    /// <remarks>A path runs from the last waiting car to the target; lanes on one axis never meet (a two-way road's lanes run side by side).</remarks>
    public static List<(int A, int B, Vector3 Point)> MeetingPoints(IReadOnlyList<LaneDescription> lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        var points = new List<(int, int, Vector3)>();
        for (var a = 0; a < lanes.Count; a++)
        {
            for (var b = 0; b < lanes.Count; b++)
            {
                if (lanes[a].Axis == "z" && lanes[b].Axis == "x" && OnPath(lanes[a], lanes[b].Offset) && OnPath(lanes[b], lanes[a].Offset))
                {
                    points.Add((a, b, new Vector3(lanes[a].Offset, 0f, lanes[b].Offset)));
                }
            }
        }
        return points;
    }

    /// <summary>The place of the sign at each lane: beside the road at the stop line, where it covers no meeting point on screen.</summary>
    public static List<Vector3> SignPoints(IReadOnlyList<LaneDescription> lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        var meetings = MeetingPoints(lanes);
        var centre = Centre(meetings.Select(m => m.Point), lanes.Select(l => Ground(l, l.First - 1.2f)));
        var result = new List<Vector3>();
        foreach (var lane in lanes)
        {
            var best = Vector3.Zero;
            var bestClear = float.MinValue;
            // From the stop line back beside the first waiting car, on either side of the road.
            foreach (var back in new[] { 0.6f, 1.6f, 2.6f, 3.6f })
            {
                foreach (var side in new[] { 1f, -1f })
                {
                    var p = Beside(lane, lane.First - 1.2f + back, side * 2.4f);
                    var clear = Clearance(p, meetings, centre);
                    // Nearer the stop line wins a tie of clear places; so does the outer side, away from the junction.
                    var outer = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) * 1e-3f;
                    var score = MathF.Min(clear, 1.5f) - (back * 0.05f) + outer;
                    if (score > bestClear)
                    {
                        bestClear = score;
                        best = p;
                    }
                }
            }
            result.Add(best);
        }
        return result;
    }

    /// <summary>The point each lane's camera looks at, on the ground: the junction's centre, moved a little toward that lane's sign.</summary>
    public static List<Vector3> ViewPoints(IReadOnlyList<LaneDescription> lanes, IReadOnlyList<Vector3> signs)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        ArgumentNullException.ThrowIfNull(signs);
        var centre = Centre(MeetingPoints(lanes).Select(m => m.Point), signs);
        var result = new List<Vector3>();
        foreach (var s in signs)
        {
            var p = Vector3.Lerp(centre, new Vector3(s.X, 0f, s.Z), TowardLane);
            result.Add(new Vector3(p.X, 0f, p.Z));
        }
        return result;
    }

    /// <summary>The follow offset every camera of the level keeps from the point it looks at, and how far toward -z those points move: far enough back, and the junction high enough, that all is in view.</summary>
    /// <remarks>
    /// Every meeting point and place of the sign must lie <see cref="ViewMargin"/> inside the view, and above the
    /// lowest <see cref="FootShare"/> of it, where the main menu's buttons stand while traffic from the start
    /// drives behind them. Moving the points looked at toward -z raises the junction on screen; the nearest
    /// camera that fits wins.
    /// </remarks>
    public static (Vector3 Offset, float Shift) CameraFraming(IReadOnlyList<LaneDescription> lanes, IReadOnlyList<Vector3> signs, IReadOnlyList<Vector3> views)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        ArgumentNullException.ThrowIfNull(signs);
        ArgumentNullException.ThrowIfNull(views);
        var points = MeetingPoints(lanes).Select(m => m.Point).Concat(signs).ToList();
        for (var distance = NearestDistance; distance < 80f; distance += 0.5f)
        {
            for (var shift = 0f; shift <= 8f; shift += 0.5f)
            {
                var moved = views.Select(v => v - new Vector3(0f, 0f, shift)).ToList();
                if (AllInView(points, moved, Back * distance))
                {
                    return (Back * distance, shift);
                }
            }
        }
        return (Back * 80f, 0f);
    }

    /// <summary>The margin of <paramref name="point"/> in the view from <paramref name="eye"/> looking at <paramref name="focus"/> with the level lens at <paramref name="aspect"/>; -1 behind.</summary>
    public static float Margin(Vector3 eye, Vector3 focus, Vector3 point, float aspect)
    {
        var (x, y) = Screen(eye, focus, point, aspect, out var depth);
        return depth <= 1e-4f ? -1f : 1f - MathF.Max(MathF.Abs(x), MathF.Abs(y));
    }

    private static bool AllInView(List<Vector3> points, IReadOnlyList<Vector3> views, Vector3 offset)
    {
        foreach (var view in views)
        {
            foreach (var p in points)
            {
                foreach (var aspect in new[] { 9f / 16f, 16f / 9f })
                {
                    var (_, y) = Screen(view + offset, view, p, aspect, out _);
                    if (Margin(view + offset, view, p, aspect) < ViewMargin || y < (2f * FootShare) - 1f)
                    {
                        return false;
                    }
                }
            }
        }
        return true;
    }

    // Where a point lands in the view, in half-views (x over the half-width, y over the half-height).
    private static (float X, float Y) Screen(Vector3 eye, Vector3 focus, Vector3 point, float aspect, out float depth)
    {
        var rotation = MathUtil.LookRotation(focus - eye, Vector3.UnitY);
        var local = Vector3.Transform(point - eye, Quaternion.Inverse(rotation));
        depth = local.Z;
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return depth <= 1e-4f ? (0f, 0f) : (local.X / (depth * tanHalf * aspect), local.Y / (depth * tanHalf));
    }

    // How far the nearest meeting point lies from the sign's picture on screen, in the picture's half-sizes
    // beyond its edge (a car's half-width counted in), seen from the level's cameras; large when none is near.
    private static float Clearance(Vector3 sign, List<(int A, int B, Vector3 Point)> meetings, Vector3 centre)
    {
        var eye = centre + (Back * NearestDistance);
        var (sx, sy) = Screen(eye, centre, sign, 1f, out var depth);
        var half = SignSize / 2f / (depth * MathF.Tan(FieldOfView * MathF.PI / 360f));
        var least = float.MaxValue;
        foreach (var m in meetings)
        {
            var (mx, my) = Screen(eye, centre, m.Point, 1f, out _);
            least = MathF.Min(least, (MathF.Max(MathF.Abs(mx - sx), MathF.Abs(my - sy)) / half) - 1.5f);
        }
        return least;
    }

    private static bool OnPath(LaneDescription lane, float u)
    {
        var from = -lane.Dir * (lane.First + ((lane.Cars - 1) * lane.Spacing));
        var to = lane.Dir * lane.Target;
        return u >= MathF.Min(from, to) && u <= MathF.Max(from, to);
    }

    // The point of a lane's road `back` units before the origin, on the side the cars come from.
    private static Vector3 Ground(LaneDescription lane, float back) => Beside(lane, back, 0f) with { Y = 0f };

    // The sign's place `back` units before the origin on the lane's road, `side` units across it.
    private static Vector3 Beside(LaneDescription lane, float back, float side)
    {
        var u = -lane.Dir * back;
        return lane.Axis == "z" ? new Vector3(lane.Offset + side, SignHeight, u) : new Vector3(u, SignHeight, lane.Offset + side);
    }

    private static Vector3 Centre(IEnumerable<Vector3> meetings, IEnumerable<Vector3> others)
    {
        var list = meetings.ToList();
        if (list.Count == 0)
        {
            list = [.. others];
        }
        else
        {
            list.AddRange(others);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in list)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        var c = (min + max) / 2f;
        return new Vector3(c.X, 0f, c.Y);
    }
}
