using System.Numerics;

namespace Junction.Engine.Paths;

/// <summary>A path of cubic Bezier segments through control points, open or closed.</summary>
/// <remarks>
/// <para>
/// <see cref="Points"/> are the anchors, in the local space of the path's object; the path follows the
/// object when it moves. Each anchor has one tangent handle (an offset from the anchor): the curve leaves
/// the anchor toward anchor + handle and arrives from anchor - handle, so the path is smooth at every
/// anchor. Without <see cref="Handles"/> the handles are made automatically from the neighbouring anchors.
/// </para>
/// <para>
/// Distances are arc lengths in world units, measured on a table of cumulative lengths of finely sampled
/// points, so equal steps of distance are equal steps in the world. The table is rebuilt only when the
/// path changes: its points, handles or options, or the world transform of its object. Code that edits
/// the lists in place calls <see cref="MarkChanged"/> afterwards.
/// </para>
/// <para>Times are fractions of the length: 0 at the start, 1 at the end.</para>
/// </remarks>
public sealed class BezierPath : Behaviour
{
    private const int MinSamplesPerSegment = 16;
    private const int MaxSamplesPerSegment = 512;
    private const float SamplesPerUnit = 24f;

    private List<Vector3> _points = [];
    private List<Vector3> _handles = [];
    private bool _closed;
    private float _autoHandleScale = 0.4f;

    private bool _dirty = true;
    private Matrix4x4 _builtFor;
    private Vector3[] _controls = [];
    private Vector3[] _samples = [];
    private float[] _sampleTimes = [];
    private float[] _cumulative = [];
    private int _segmentCount;
    private float _length;

    /// <summary>The anchors, in the object's local space; at least two make a path.</summary>
    public List<Vector3> Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            _dirty = true;
        }
    }

    /// <summary>Tangent handles, one per anchor, as offsets from their anchors; empty for automatic smooth handles.</summary>
    public List<Vector3> Handles
    {
        get => _handles;
        set
        {
            _handles = value ?? [];
            _dirty = true;
        }
    }

    /// <summary>Whether a last segment joins the last anchor back to the first.</summary>
    public bool Closed
    {
        get => _closed;
        set
        {
            _closed = value;
            _dirty = true;
        }
    }

    /// <summary>Length of automatic handles, as a fraction of the distance to the neighbouring anchor.</summary>
    public float AutoHandleScale
    {
        get => _autoHandleScale;
        set
        {
            _autoHandleScale = value;
            _dirty = true;
        }
    }

    /// <summary>The number of cubic segments.</summary>
    public int SegmentCount
    {
        get
        {
            EnsureBuilt();
            return _segmentCount;
        }
    }

    /// <summary>The length of the path in world units; 0 with fewer than two anchors.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return _length;
        }
    }

    /// <summary>The sampled points of the path in world space, from start to end (a closed path repeats its start).</summary>
    /// <remarks>For drawing; valid until the path changes.</remarks>
    public ReadOnlySpan<Vector3> SampledPoints
    {
        get
        {
            EnsureBuilt();
            return _samples;
        }
    }

    /// <summary>Marks the path changed after its lists were edited in place.</summary>
    public void MarkChanged() => _dirty = true;

    /// <summary>The world point at <paramref name="distance"/> along the path.</summary>
    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        EnsureBuilt();
        if (_samples.Length == 0)
        {
            return _points.Count == 1 ? Transform.TransformPoint(_points[0]) : Transform.Position;
        }
        var (t, _) = Resolve(distance, endOfPath);
        return Vector3.Transform(Evaluate(t), _builtFor);
    }

    /// <summary>The rotation at <paramref name="distance"/>: forward (+Z) along the direction of travel, up (+Y) along the path's normal.</summary>
    /// <remarks>
    /// The normal lies level and points to the right of travel (the cross product of world up and the
    /// direction), so a follower that wants to stand upright turns this rotation a quarter about its forward
    /// axis (Euler (0, 0, 90)): its +Y is then world up and its +X the normal. Travel runs toward the end of
    /// the path; under <see cref="EndOfPathInstruction.Reverse"/> it runs back on the return legs.
    /// </remarks>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        var direction = GetDirectionAtDistance(distance, endOfPath);
        if (direction == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        return MathUtil.LookRotation(direction, GetNormal(direction));
    }

    /// <summary>The path's normal for a direction of travel: level, to the right of travel; for a vertical direction, world +X.</summary>
    public static Vector3 GetNormal(Vector3 direction)
    {
        var normal = Vector3.Cross(Vector3.UnitY, direction);
        return normal.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(normal);
    }

    /// <summary>The unit world direction of travel at <paramref name="distance"/>; zero when the path has no length.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        EnsureBuilt();
        if (_length <= 0f)
        {
            return Vector3.Zero;
        }
        var (t, backwards) = Resolve(distance, endOfPath);
        var tangent = Vector3.TransformNormal(Derivative(t), _builtFor);
        if (tangent.LengthSquared() < 1e-12f)
        {
            // A degenerate handle: take the chord through nearby points instead.
            var a = Vector3.Transform(Evaluate(MathF.Max(0f, t - 1e-3f)), _builtFor);
            var b = Vector3.Transform(Evaluate(MathF.Min(_segmentCount, t + 1e-3f)), _builtFor);
            tangent = b - a;
        }
        if (tangent.LengthSquared() < 1e-12f)
        {
            // A segment of no length (an anchor repeated): travel goes on along the next segment with
            // length, or, at the end, comes in along the last one; a follower's heading does not flip.
            tangent = DirectionOfNearestSegment(Split(t).Segment);
            if (tangent.LengthSquared() < 1e-12f)
            {
                return Vector3.Zero;
            }
        }
        tangent = Vector3.Normalize(tangent);
        return backwards ? -tangent : tangent;
    }

    /// <summary>The world direction in which the first segment with length after <paramref name="segment"/> sets off, else in which the last one before it arrives; zero when none has length.</summary>
    private Vector3 DirectionOfNearestSegment(int segment)
    {
        for (var s = segment + 1; s < _segmentCount; s++)
        {
            var leaving = EndDirection(s, atEnd: false);
            if (leaving.LengthSquared() >= 1e-12f)
            {
                return leaving;
            }
        }
        for (var s = segment - 1; s >= 0; s--)
        {
            var arriving = EndDirection(s, atEnd: true);
            if (arriving.LengthSquared() >= 1e-12f)
            {
                return arriving;
            }
        }
        return Vector3.Zero;
    }

    /// <summary>The world direction of segment <paramref name="s"/> at its start or end: along the handle there, or along the chord when that handle is empty.</summary>
    private Vector3 EndDirection(int s, bool atEnd)
    {
        var i = s * 3;
        var handle = atEnd ? _controls[i + 3] - _controls[i + 2] : _controls[i + 1] - _controls[i];
        var local = handle.LengthSquared() >= 1e-12f ? handle : _controls[i + 3] - _controls[i];
        return Vector3.TransformNormal(local, _builtFor);
    }

    /// <summary>The time (0 at the start, 1 at the end) of the point of the path closest to a world point.</summary>
    public float GetClosestTimeOnPath(Vector3 worldPoint)
    {
        EnsureBuilt();
        if (_length <= 0f)
        {
            return 0f;
        }
        var best = float.MaxValue;
        var bestDistance = 0f;
        for (var i = 0; i + 1 < _samples.Length; i++)
        {
            var a = _samples[i];
            var ab = _samples[i + 1] - a;
            var lengthSquared = ab.LengthSquared();
            var f = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(worldPoint - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var d = Vector3.DistanceSquared(worldPoint, a + (ab * f));
            if (d < best)
            {
                best = d;
                bestDistance = _cumulative[i] + ((_cumulative[i + 1] - _cumulative[i]) * f);
            }
        }
        return Math.Clamp(bestDistance / _length, 0f, 1f);
    }

    /// <summary>The world point closest to <paramref name="worldPoint"/> on the path.</summary>
    public Vector3 GetClosestPointOnPath(Vector3 worldPoint) =>
        GetPointAtDistance(GetClosestTimeOnPath(worldPoint) * Length, EndOfPathInstruction.Stop);

    /// <summary>Maps a distance under an end-of-path behaviour to a curve parameter, and whether travel runs backwards there.</summary>
    private (float T, bool Backwards) Resolve(float distance, EndOfPathInstruction endOfPath)
    {
        var backwards = false;
        if (_length <= 0f || !float.IsFinite(distance))
        {
            distance = float.IsPositiveInfinity(distance) && endOfPath == EndOfPathInstruction.Stop ? _length : 0f;
        }
        else
        {
            switch (endOfPath)
            {
                case EndOfPathInstruction.Loop:
                    distance %= _length;
                    if (distance < 0f)
                    {
                        distance += _length;
                    }
                    break;
                case EndOfPathInstruction.Reverse:
                    var period = 2f * _length;
                    distance %= period;
                    if (distance < 0f)
                    {
                        distance += period;
                    }
                    if (distance > _length)
                    {
                        distance = period - distance;
                        backwards = true;
                    }
                    break;
                default:
                    distance = Math.Clamp(distance, 0f, _length);
                    break;
            }
        }
        return (ParameterAt(distance), backwards);
    }

    /// <summary>The curve parameter (segment index plus fraction) at an arc length in [0, length].</summary>
    private float ParameterAt(float distance)
    {
        var hi = Array.BinarySearch(_cumulative, distance);
        if (hi >= 0)
        {
            return _sampleTimes[hi];
        }
        hi = ~hi;
        if (hi <= 0)
        {
            return 0f;
        }
        if (hi >= _cumulative.Length)
        {
            return _sampleTimes[^1];
        }
        var lo = hi - 1;
        var span = _cumulative[hi] - _cumulative[lo];
        var f = span > 0f ? (distance - _cumulative[lo]) / span : 0f;
        var t0 = _sampleTimes[lo];
        var t1 = _sampleTimes[hi];
        var t = t0 + ((t1 - t0) * f);
        // Newton steps on the arc length inside the interval: the linear guess is off where the curve's
        // parameter speed changes.
        for (var iteration = 0; iteration < 2; iteration++)
        {
            var speed = Vector3.TransformNormal(Derivative(t), _builtFor).Length();
            if (speed <= 1e-9f)
            {
                break;
            }
            var error = _cumulative[lo] + ArcLength(t0, t) - distance;
            t = Math.Clamp(t - (error / speed), t0, t1);
        }
        return t;
    }

    /// <summary>The world arc length between two curve parameters of one segment (5-point Gauss-Legendre).</summary>
    private float ArcLength(float from, float to)
    {
        if (to <= from)
        {
            return 0f;
        }
        ReadOnlySpan<float> nodes = [-0.9061798459f, -0.5384693101f, 0f, 0.5384693101f, 0.9061798459f];
        ReadOnlySpan<float> weights = [0.2369268851f, 0.4786286705f, 0.5688888889f, 0.4786286705f, 0.2369268851f];
        var half = (to - from) * 0.5f;
        var mid = from + half;
        var sum = 0f;
        for (var i = 0; i < nodes.Length; i++)
        {
            sum += weights[i] * Vector3.TransformNormal(Derivative(mid + (half * nodes[i])), _builtFor).Length();
        }
        return sum * half;
    }

    /// <summary>The local point at curve parameter <paramref name="t"/> (segment index plus fraction).</summary>
    private Vector3 Evaluate(float t)
    {
        var (i, u) = Split(t);
        var p0 = _controls[i * 3];
        var p1 = _controls[(i * 3) + 1];
        var p2 = _controls[(i * 3) + 2];
        var p3 = _controls[(i * 3) + 3];
        var v = 1f - u;
        return (v * v * v * p0) + (3f * v * v * u * p1) + (3f * v * u * u * p2) + (u * u * u * p3);
    }

    /// <summary>The local derivative at curve parameter <paramref name="t"/>.</summary>
    private Vector3 Derivative(float t)
    {
        var (i, u) = Split(t);
        var p0 = _controls[i * 3];
        var p1 = _controls[(i * 3) + 1];
        var p2 = _controls[(i * 3) + 2];
        var p3 = _controls[(i * 3) + 3];
        var v = 1f - u;
        return (3f * v * v * (p1 - p0)) + (6f * v * u * (p2 - p1)) + (3f * u * u * (p3 - p2));
    }

    private (int Segment, float U) Split(float t)
    {
        var i = Math.Clamp((int)MathF.Floor(t), 0, _segmentCount - 1);
        return (i, Math.Clamp(t - i, 0f, 1f));
    }

    private void EnsureBuilt()
    {
        var matrix = Transform.LocalToWorld;
        if (!_dirty && matrix == _builtFor)
        {
            return;
        }
        _builtFor = matrix;
        _dirty = false;
        Build();
    }

    private void Build()
    {
        var n = _points.Count;
        if (_handles.Count != 0 && _handles.Count != n)
        {
            throw new InvalidOperationException(
                $"path '{SceneObjectOrNull?.Name}': {_handles.Count} handles for {n} points; give one handle per point, or none for automatic handles");
        }
        _segmentCount = n < 2 ? 0 : (_closed ? n : n - 1);
        if (_segmentCount == 0)
        {
            _controls = [];
            _samples = [];
            _sampleTimes = [];
            _cumulative = [];
            _length = 0f;
            return;
        }

        _controls = new Vector3[(_segmentCount * 3) + 1];
        for (var s = 0; s < _segmentCount; s++)
        {
            var a = s;
            var b = (s + 1) % n;
            _controls[s * 3] = _points[a];
            _controls[(s * 3) + 1] = _points[a] + OutHandle(a);
            _controls[(s * 3) + 2] = _points[b] - InHandle(b);
        }
        _controls[^1] = _points[_closed ? 0 : n - 1];

        var counts = new int[_segmentCount];
        var total = 1;
        for (var s = 0; s < _segmentCount; s++)
        {
            var hull = 0f;
            for (var k = 0; k < 3; k++)
            {
                hull += Vector3.Distance(
                    Vector3.Transform(_controls[(s * 3) + k], _builtFor),
                    Vector3.Transform(_controls[(s * 3) + k + 1], _builtFor));
            }
            counts[s] = Math.Clamp((int)MathF.Ceiling(hull * SamplesPerUnit), MinSamplesPerSegment, MaxSamplesPerSegment);
            total += counts[s];
        }

        _samples = new Vector3[total];
        _sampleTimes = new float[total];
        _cumulative = new float[total];
        var index = 0;
        for (var s = 0; s < _segmentCount; s++)
        {
            for (var k = 0; k < counts[s]; k++)
            {
                _sampleTimes[index++] = s + ((float)k / counts[s]);
            }
        }
        _sampleTimes[index] = _segmentCount;

        // Sum in double so long paths keep their precision.
        var length = 0.0;
        for (var i = 0; i < total; i++)
        {
            _samples[i] = Vector3.Transform(Evaluate(_sampleTimes[i]), _builtFor);
            if (i > 0)
            {
                length += ArcLength(_sampleTimes[i - 1], _sampleTimes[i]);
            }
            _cumulative[i] = (float)length;
        }
        _length = (float)length;
    }

    private Vector3 OutHandle(int i) => _handles.Count == _points.Count ? _handles[i] : AutoHandle(i, outgoing: true);

    private Vector3 InHandle(int i) => _handles.Count == _points.Count ? _handles[i] : AutoHandle(i, outgoing: false);

    /// <summary>A smooth handle: along the bisecting direction of the neighbours, scaled by the distance to the neighbour on its side.</summary>
    private Vector3 AutoHandle(int i, bool outgoing)
    {
        var count = _points.Count;
        var p = _points[i];
        var hasPrev = _closed || i > 0;
        var hasNext = _closed || i < count - 1;
        var prev = hasPrev ? _points[(i - 1 + count) % count] : p;
        var next = hasNext ? _points[(i + 1) % count] : p;
        var toPrev = prev - p;
        var toNext = next - p;
        Vector3 direction;
        if (hasPrev && hasNext && toPrev.LengthSquared() > 0f && toNext.LengthSquared() > 0f)
        {
            direction = Vector3.Normalize(toNext) - Vector3.Normalize(toPrev);
            if (direction.LengthSquared() < 1e-12f)
            {
                direction = toNext;
            }
        }
        else
        {
            direction = hasNext ? toNext : -toPrev;
        }
        if (direction.LengthSquared() < 1e-12f)
        {
            return Vector3.Zero;
        }
        direction = Vector3.Normalize(direction);
        var reach = outgoing ? (hasNext ? toNext.Length() : toPrev.Length()) : (hasPrev ? toPrev.Length() : toNext.Length());
        return direction * (reach * _autoHandleScale);
    }
}
