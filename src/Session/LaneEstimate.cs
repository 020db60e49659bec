namespace Junction.Session;

/// <summary>A fast stand-in for the real game: the lanes' cars moved frame by frame with the game's rules, boxes tested for overlap.</summary>
/// <remarks>
/// Only a first guess for the search (no physics, no contact margin of the real collider test); every verdict
/// comes from <see cref="LevelRun"/>. Frames count like level frames: lanes that drive from the start begin in
/// frame 1, a lane started by an action in frame m begins moving in frame m.
/// </remarks>
public sealed class LaneEstimate
{
    private const float Dt = 1f / 60f;
    private const float Margin = 0.05f;
    private readonly LaneShape[] _lanes;
    private readonly (int A, int B)[] _pairs;

    /// <summary>Makes the model of <paramref name="shape"/>.</summary>
    public LaneEstimate(LevelShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        Shape = shape;
        _lanes = [.. shape.Lanes];
        var pairs = new List<(int, int)>();
        for (var a = 0; a < _lanes.Length; a++)
        {
            for (var b = a + 1; b < _lanes.Length; b++)
            {
                if (_lanes[a].AlongX != _lanes[b].AlongX || MathF.Abs(_lanes[a].Other - _lanes[b].Other) < ((_lanes[a].Width + _lanes[b].Width) / 2f) + Margin)
                {
                    pairs.Add((a, b));
                }
            }
        }
        _pairs = [.. pairs];
    }

    /// <summary>The level's lanes.</summary>
    public LevelShape Shape { get; }

    /// <summary>Index in <see cref="LevelShape.Lanes"/> of sign lane <paramref name="signIndex"/>.</summary>
    public int LaneOf(int signIndex)
    {
        for (var i = 0; i < _lanes.Length; i++)
        {
            if (_lanes[i].SignIndex == signIndex)
            {
                return i;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(signIndex));
    }

    /// <summary>Start frames of every lane for the actions (start press, then taps) given; lanes not reached never start.</summary>
    public int[] StartFrames(IReadOnlyList<int> actions)
    {
        var starts = new int[_lanes.Length];
        for (var i = 0; i < _lanes.Length; i++)
        {
            var s = _lanes[i].SignIndex;
            starts[i] = s < 0 ? 1 : s < actions.Count ? actions[s] : int.MaxValue;
        }
        return starts;
    }

    /// <summary>The first frame at which two cars overlap, or -1 when none do up to <paramref name="lastFrame"/>.</summary>
    public int FirstContact(int[] starts, int lastFrame) => Play(starts, lastFrame, null);

    /// <summary>Plays up to <paramref name="lastFrame"/> and reports, per frame, every car's centre on its lane's axis.</summary>
    /// <returns>The first contact frame, or -1.</returns>
    public int Play(int[] starts, int lastFrame, Action<int, int, float>? carAt)
    {
        ArgumentNullException.ThrowIfNull(starts);
        var n = _lanes.Length;
        var pos = new float[n][];
        var from = new float[n][];
        var dur = new float[n][];
        var begun = new int[n][];
        var order = new int[n][];
        for (var l = 0; l < n; l++)
        {
            var cars = _lanes[l].Cars;
            pos[l] = [.. cars];
            from[l] = new float[cars.Length];
            dur[l] = new float[cars.Length];
            begun[l] = new int[cars.Length];
            order[l] = new int[cars.Length];
            for (var c = 0; c < cars.Length; c++)
            {
                order[l][c] = c;
            }
        }
        for (var f = 1; f <= lastFrame; f++)
        {
            for (var l = 0; l < n; l++)
            {
                var lane = _lanes[l];
                if (f < starts[l])
                {
                    continue;
                }
                var p = pos[l];
                if (f == starts[l])
                {
                    for (var c = 0; c < p.Length; c++)
                    {
                        Begin(lane, l, c, f);
                    }
                    continue;
                }
                for (var c = 0; c < p.Length; c++)
                {
                    var e = (f - begun[l][c]) * Dt;
                    var t = dur[l][c] <= 0 ? 1f : MathF.Min(1f, e / dur[l][c]);
                    p[c] = from[l][c] + ((lane.Target - from[l][c]) * t);
                }
                var ord = order[l];
                var left = ord.Length;
                for (var k = 0; k < left;)
                {
                    var c = ord[k];
                    if ((f - begun[l][c]) * Dt < dur[l][c] - 1e-5f)
                    {
                        k++;
                        continue;
                    }
                    // An arrival goes behind the last car of the line and drives again.
                    p[c] = p[ord[^1]] + lane.Diff;
                    Array.Copy(ord, k + 1, ord, k, ord.Length - k - 1);
                    ord[^1] = c;
                    left--;
                    Begin(lane, l, c, f);
                }
            }
            if (carAt is not null)
            {
                for (var l = 0; l < n; l++)
                {
                    for (var c = 0; c < pos[l].Length; c++)
                    {
                        carAt(f, l, pos[l][c]);
                    }
                }
            }
            if (Touching(pos))
            {
                return f;
            }
        }
        return -1;

        void Begin(LaneShape lane, int l, int c, int f)
        {
            from[l][c] = pos[l][c];
            dur[l][c] = lane.TimeBase + (MathF.Abs(pos[l][c]) * lane.TimeBase / MathF.Abs(lane.Target));
            begun[l][c] = f;
        }
    }

    private bool Touching(float[][] pos)
    {
        foreach (var (a, b) in _pairs)
        {
            var la = _lanes[a];
            var lb = _lanes[b];
            var hxa = la.AlongX ? la.Length / 2 : la.Width / 2;
            var hza = la.AlongX ? la.Width / 2 : la.Length / 2;
            var hxb = lb.AlongX ? lb.Length / 2 : lb.Width / 2;
            var hzb = lb.AlongX ? lb.Width / 2 : lb.Length / 2;
            var pa = pos[a];
            var pb = pos[b];
            for (var i = 0; i < pa.Length; i++)
            {
                var xa = la.AlongX ? pa[i] : la.Other;
                var za = la.AlongX ? la.Other : pa[i];
                for (var j = 0; j < pb.Length; j++)
                {
                    var xb = lb.AlongX ? pb[j] : lb.Other;
                    var zb = lb.AlongX ? lb.Other : pb[j];
                    if (MathF.Abs(xa - xb) < hxa + hxb + Margin && MathF.Abs(za - zb) < hza + hzb + Margin)
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }
}
