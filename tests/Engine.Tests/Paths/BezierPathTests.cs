/*
 * Checks Bezier paths that are addressed by world distance: length, point, direction, rotation and
 * closest time, on open, closed and degenerate point lists. MakePath attaches a path to a new
 * object, and Vector3Comparer gives the vector assertions a tolerance in world units. Straight
 * paths along Z give answers that can be worked out by hand, while the curved one is measured
 * against a separate fine polyline. Closest time is a fraction of the length from 0 to 1, so tests
 * multiply it by Length to get a distance.
 */
using System.Numerics;
using Junction.Engine.Paths;

namespace Junction.Engine.Tests.Paths;

public sealed class BezierPathTests : RuntimeTest
{
    /// <summary>
    /// With no handles given the list stays empty, and the path then shapes its own curve through
    /// the points; otherwise there must be one handle for each point.
    /// </summary>
    private BezierPath MakePath(IEnumerable<Vector3> points, bool closed = false, IEnumerable<Vector3>? handles = null)
    {
        var path = new SceneObject("path").AddComponent<BezierPath>();
        path.Points = [.. points];
        path.Handles = handles is null ? [] : [.. handles];
        path.Closed = closed;
        return path;
    }

    /// <summary>The length of a curve given by its own Bezier controls, measured on a very fine polyline.</summary>
    private static float FinePolylineLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        const int n = 100_000;
        // Summed in double, because adding 100,000 tiny steps in single precision would build up
        // rounding error.
        var length = 0.0;
        var last = p0;
        for (var i = 1; i <= n; i++)
        {
            var u = (float)i / n;
            var v = 1f - u;
            // The cubic Bernstein form: the weights of the four controls add up to 1 at any u, so
            // the curve starts at p0 and ends at p3.
            var p = (v * v * v * p0) + (3f * v * v * u * p1) + (3f * v * u * u * p2) + (u * u * u * p3);
            length += Vector3.Distance(last, p);
            last = p;
        }
        return (float)length;
    }

    [Fact]
    public void Length_OfStraightPath_IsTheDistanceBetweenItsEnds_AndFollowsTheObject()
    {
        var path = MakePath([new(0, 0, 0), new(0, 0, 4), new(0, 0, 10)]);
        Assert.Equal(10f, path.Length, 3);
        Assert.Equal(new Vector3(0, 0, 7), path.GetPointAtDistance(7f), new Vector3Comparer(1e-3f));

        path.Transform.LocalScale = new Vector3(2, 2, 2);
        path.Transform.Position = new Vector3(5, 0, 0);
        // Distances are in world units and the table follows the transform without MarkChanged. At
        // scale 2 the length is 20, and distance 14 is local z = 7, which lands at world z = 14
        // with x moved by 5.
        Assert.Equal(20f, path.Length, 3);
        Assert.Equal(new Vector3(5, 0, 14), path.GetPointAtDistance(14f), new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Length_OfCurvedPath_MatchesAFinePolyline_AndEqualStepsAreEqualInTheWorld()
    {
        Vector3 a = new(0, 0, 0), b = new(10, 0, 0);
        Vector3 ha = new(0, 0, 8), hb = new(0, 0, 8);
        var path = MakePath([a, b], handles: [ha, hb]);
        // A handle is an offset from its point, added on the way out and subtracted on the way in,
        // so the inner controls here are (0, 0, 8) and (10, 0, -8).
        var expected = FinePolylineLength(a, a + ha, b - hb, b);
        Assert.Equal(expected, path.Length, expected * 1e-4f);

        // Parameter speed of this curve varies a lot; arc-length steps must not.
        var steps = 50;
        var step = path.Length / steps;
        for (var i = 0; i < steps; i++)
        {
            var chord = Vector3.Distance(path.GetPointAtDistance(i * step, EndOfPathInstruction.Stop), path.GetPointAtDistance((i + 1) * step, EndOfPathInstruction.Stop));
            // A chord is never longer than its arc, so the upper bound only leaves room for
            // rounding; the lower one allows for the bend within a step.
            Assert.InRange(chord, step * 0.99f, step * 1.001f);
        }
    }

    [Fact]
    public void AutomaticHandles_PassThroughEveryPoint_Smoothly()
    {
        Vector3[] pts = [new(0, 0, 0), new(5, 0, 5), new(0, 0, 10), new(5, 0, 15)];
        var path = MakePath(pts);
        foreach (var p in pts)
        {
            var t = path.GetClosestTimeOnPath(p);
            var onPath = path.GetPointAtDistance(t * path.Length, EndOfPathInstruction.Stop);
            Assert.Equal(p, onPath, new Vector3Comparer(2e-3f));
        }

        // No kink at the inner anchor: the direction just before and just after agree.
        var mid = path.GetClosestTimeOnPath(pts[1]) * path.Length;
        var before = path.GetDirectionAtDistance(mid - 0.01f, EndOfPathInstruction.Stop);
        var after = path.GetDirectionAtDistance(mid + 0.01f, EndOfPathInstruction.Stop);
        // A dot product of 0.999 is an angle of about 2.6 degrees, room for the real bend over
        // 0.02 units but not for a corner.
        Assert.True(Vector3.Dot(before, after) > 0.999f);
    }

    /// <summary>
    /// On a path of length 10, Loop wraps (13 gives 3, -2 gives 8) and Stop clamps to 0 or 10.
    /// Reverse folds with a period of 20: 13 comes back to 20 - 13 = 7, 23 is on its second way out
    /// at 3, and -2 mirrors to 2.
    /// </summary>
    public static TheoryData<EndOfPathInstruction, float, float, bool> PastTheEnd => new()
    {
        // instruction, distance, expected z, travelling backwards
        { EndOfPathInstruction.Loop, 13f, 3f, false },
        { EndOfPathInstruction.Loop, -2f, 8f, false },
        { EndOfPathInstruction.Reverse, 13f, 7f, true },
        { EndOfPathInstruction.Reverse, 23f, 3f, false },
        { EndOfPathInstruction.Reverse, -2f, 2f, true },
        { EndOfPathInstruction.Stop, 13f, 10f, false },
        { EndOfPathInstruction.Stop, -2f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(PastTheEnd))]
    public void PointAndRotation_PastTheEnd_FollowTheEndOfPathInstruction(EndOfPathInstruction instruction, float distance, float z, bool backwards)
    {
        var path = MakePath([new(0, 0, 0), new(0, 0, 10)]);
        Assert.Equal(new Vector3(0, 0, z), path.GetPointAtDistance(distance, instruction), new Vector3Comparer(1e-3f));

        // The rotation's local Z is the direction of travel and its local Y is the level normal,
        // so on the way back both turn round.
        var rotation = path.GetRotationAtDistance(distance, instruction);
        var travel = backwards ? -Vector3.UnitZ : Vector3.UnitZ;
        Assert.Equal(travel, Vector3.Transform(Vector3.UnitZ, rotation), new Vector3Comparer(1e-4f));
        // The normal: level, to the right of travel.
        Assert.Equal(Vector3.Cross(Vector3.UnitY, travel), Vector3.Transform(Vector3.UnitY, rotation), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Rotation_LooksAlongTheTangent_AndAQuarterTurnStandsUpright()
    {
        // A quarter turn from +Z to +X.
        var path = MakePath([new(0, 0, 0), new(10, 0, 10)], handles: [new(0, 0, 5.5f), new(5.5f, 0, 0)]);
        var quarter = MathUtil.FromEuler(0, 0, 90);
        var start = path.GetRotationAtDistance(0f, EndOfPathInstruction.Stop);
        var end = path.GetRotationAtDistance(path.Length, EndOfPathInstruction.Stop);
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, start), new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, end), new Vector3Comparer(1e-4f));
        foreach (var r in (Quaternion[])[start, end])
        {
            // The quarter turn is applied first, then the path's rotation. It takes local Y to -X,
            // which the path's rotation maps to world up, and local X to Y, which maps to the
            // normal.
            var upright = r * quarter;
            Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, upright), new Vector3Comparer(1e-4f));
            Assert.Equal(BezierPath.GetNormal(Vector3.Transform(Vector3.UnitZ, r)), Vector3.Transform(Vector3.UnitX, upright), new Vector3Comparer(1e-4f));
        }
    }

    [Fact]
    public void ClosestTime_IsZeroAtStart_OneAtEnd_AndHalfMidway()
    {
        var path = MakePath([new(0, 0, 0), new(3, 0, 4), new(0, 0, 8), new(-3, 0, 12)]);
        // A point behind the start gives 0 and one beyond the end gives 1; the time does not run
        // outside that range.
        Assert.Equal(0f, path.GetClosestTimeOnPath(new Vector3(0, 0, -5)), 3);
        Assert.Equal(0f, path.GetClosestTimeOnPath(Vector3.Zero), 3);
        Assert.Equal(1f, path.GetClosestTimeOnPath(new Vector3(-3, 0, 12)), 3);
        Assert.Equal(1f, path.GetClosestTimeOnPath(new Vector3(-6, 0, 30)), 3);

        var midway = path.GetPointAtDistance(path.Length / 2f, EndOfPathInstruction.Stop);
        Assert.Equal(0.5f, path.GetClosestTimeOnPath(midway), 3);
        // A point beside the road, offset at right angles, maps to the same time.
        var side = Vector3.Cross(Vector3.UnitY, path.GetDirectionAtDistance(path.Length / 2f, EndOfPathInstruction.Stop));
        // Checked to two decimals only, as the path bends and a point off to the side may have its
        // nearest point slightly shifted.
        Assert.Equal(0.5f, path.GetClosestTimeOnPath(midway + (side * 0.5f)), 2);
    }

    [Fact]
    public void ClosedPath_JoinsItsEndToItsStart()
    {
        var path = MakePath([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)], closed: true);
        // Four points give four segments, since closing adds one from the last point back to the
        // first.
        Assert.Equal(4, path.SegmentCount);
        Assert.Equal(Vector3.Zero, path.GetPointAtDistance(path.Length), new Vector3Comparer(1e-3f));
        // The directions on both sides of the join must agree, so the automatic handles have to
        // smooth the first point like an inner one.
        Assert.Equal(
            path.GetDirectionAtDistance(path.Length - 0.01f),
            path.GetDirectionAtDistance(0.01f),
            new Vector3Comparer(1e-2f));
    }

    [Fact]
    public void ChangingPoints_RebuildsTheTable()
    {
        var path = MakePath([new(0, 0, 0), new(0, 0, 10)]);
        Assert.Equal(10f, path.Length, 3);
        path.Points.Add(new Vector3(0, 0, 15));
        // The list was changed in place, so the path is told; assigning a new list, as below,
        // needs no such call.
        path.MarkChanged();
        Assert.Equal(15f, path.Length, 3);
        path.Points = [new(0, 0, 0), new(0, 0, 2)];
        Assert.Equal(2f, path.Length, 3);
    }

    [Fact]
    public void DegenerateAndBadPaths_AreHandledPlainly()
    {
        var empty = MakePath([]);
        Assert.Equal(0f, empty.Length);
        Assert.Equal(Vector3.Zero, empty.GetPointAtDistance(3f));
        Assert.Equal(Quaternion.Identity, empty.GetRotationAtDistance(3f));
        Assert.Equal(0f, empty.GetClosestTimeOnPath(Vector3.One));

        var single = MakePath([new(1, 2, 3)]);
        Assert.Equal(new Vector3(1, 2, 3), single.GetPointAtDistance(5f));

        var bad = MakePath([new(0, 0, 0), new(0, 0, 1), new(0, 0, 2)], handles: [Vector3.UnitZ]);
        // Setting mismatched lists does not throw. The error comes when the length is first read,
        // and names both counts.
        var e = Assert.Throws<InvalidOperationException>(() => bad.Length);
        Assert.Contains("1 handles for 3 points", e.Message);
    }

    [Fact]
    public void AFirstSegmentOfNoLength_TakesTheDirectionOfTheFirstSegmentWithLength()
    {
        var path = MakePath([new(0, 0, 0), new(0, 0, 0), new(0, 0, 10)]); // the first anchor repeated
        var ahead = path.GetRotationAtDistance(0.5f, EndOfPathInstruction.Stop);

        Assert.Equal(Vector3.UnitZ, path.GetDirectionAtDistance(0f, EndOfPathInstruction.Stop), new Vector3Comparer(1e-3f));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(ahead, path.GetRotationAtDistance(0f, EndOfPathInstruction.Stop))) > 0.9999f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
