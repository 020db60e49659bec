namespace Junction.Session;

/// <summary>A fast stand-in for the real game: the lanes' cars moved frame by frame with the game's rules, boxes tested for overlap.</summary>
/// <remarks>
/// Only a first guess for the search (no physics, no contact margin of the real collider test); every verdict
/// comes from <see cref="LevelRun"/>, but for a crash the model is sure of (<see cref="FirstSureContact"/>), which
/// the game's cars, never far from the model's, cannot miss. Frames count like level frames: lanes that drive from the start begin in
/// frame 1, a lane started by an action in frame m begins moving in frame m.
/// </remarks>
public sealed class LaneEstimate
{
    private const float Dt = 1f / 60f;
    private const float DefaultMargin = 0.05f;
    private readonly float _margin;
    private readonly LaneShape[] _lanes;
    private readonly (int A, int B)[] _pairs;
    private readonly object _grow = new();
    private volatile Moves? _moves;

    /// <summary>Makes the model of <paramref name="shape"/>.</summary>
    /// <param name="slack">How far two cars' boxes may overlap before they count as touching (world units): a model
    /// that must not call a near miss a crash (a blind strategy's) takes some; 0 for the usual test.</param>
    public LaneEstimate(LevelShape shape, float slack = 0)
    {
        ArgumentNullException.ThrowIfNull(shape);
        _margin = DefaultMargin - slack;
        Shape = shape;
        _lanes = [.. shape.Lanes];
        var pairs = new List<(int, int)>();
        for (var a = 0; a < _lanes.Length; a++)
        {
            for (var b = a + 1; b < _lanes.Length; b++)
            {
                if (_lanes[a].AlongX != _lanes[b].AlongX || MathF.Abs(_lanes[a].Other - _lanes[b].Other) < ((_lanes[a].Width + _lanes[b].Width) / 2f) + DefaultMargin)
                {
                    pairs.Add((a, b));
                }
            }
        }
        _pairs = [.. pairs];
    }

    // Every lane at its level's start, with each lane's array of car centres (the lane moves them in place).
    private (LaneState[] Lanes, float[][] Pos) FreshLanes()
    {
        var lanes = new LaneState[_lanes.Length];
        var pos = new float[_lanes.Length][];
        for (var l = 0; l < _lanes.Length; l++)
        {
            lanes[l] = new LaneState(_lanes[l]);
            pos[l] = lanes[l].Pos;
        }
        return (lanes, pos);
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
    /// <remarks>The same verdict as <see cref="Play"/>, read from each lane's moves played once (see <see cref="Moves"/>).</remarks>
    public int FirstContact(int[] starts, int lastFrame)
    {
        ArgumentNullException.ThrowIfNull(starts);
        var moves = MovesFor(lastFrame);
        for (var f = 1; f <= lastFrame; f++)
        {
            for (var p = 0; p < _pairs.Length; p++)
            {
                if (moves.Touch(this, p, f, starts))
                {
                    return f;
                }
            }
        }
        return -1;
    }

    /// <summary>Plays up to <paramref name="lastFrame"/> and reports, per frame, every car's centre on its lane's axis.</summary>
    /// <returns>The first contact frame, or -1.</returns>
    public int Play(int[] starts, int lastFrame, Action<int, int, float>? carAt)
    {
        ArgumentNullException.ThrowIfNull(starts);
        var n = _lanes.Length;
        var (lanes, pos) = FreshLanes();
        for (var f = 1; f <= lastFrame; f++)
        {
            for (var l = 0; l < n; l++)
            {
                lanes[l].Step(f, starts[l]);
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
    }

    /// <summary>Frames by which the game's start of a lane may differ from the model's, at the most, for <see cref="FirstSureContact"/>.</summary>
    /// <remarks>Measured, the game's cars keep within half a frame's drive of the model's; two frames leave room.</remarks>
    public const int SureFrames = 2;

    // Left on each side of two cars' boxes for rounding between the model's positions and the game's (world units).
    private const float SureSlack = 0.02f;

    /// <summary>The first frame from <paramref name="fromFrame"/> to <paramref name="lastFrame"/> at which two cars overlap so deeply that the game's cars overlap too, or -1 when none do.</summary>
    /// <remarks>
    /// The opposite of a near miss: the boxes must overlap, with no contact margin, by as far on each axis as the
    /// cars driving along it cover in <see cref="SureFrames"/> frames. A car within that many frames of its arrival
    /// counts as touching nothing (it jumps behind its line, where the game may jump a frame later). Frames before
    /// <paramref name="fromFrame"/> are played but not tested.
    /// </remarks>
    public int FirstSureContact(int[] starts, int fromFrame, int lastFrame)
    {
        ArgumentNullException.ThrowIfNull(starts);
        var n = _lanes.Length;
        var (lanes, pos) = FreshLanes();
        for (var f = 1; f <= lastFrame; f++)
        {
            for (var l = 0; l < n; l++)
            {
                lanes[l].Step(f, starts[l]);
            }
            if (f < fromFrame)
            {
                continue;
            }
            foreach (var (a, b) in _pairs)
            {
                if (SureTouch(a, b, lanes, f))
                {
                    return f;
                }
            }
        }
        return -1;
    }

    /// <summary>The other lanes held at their starts for many start frames of one lane: see <see cref="Wins(Fixed, int, int)"/>.</summary>
    /// <param name="starts">Start frames of every lane; that of <paramref name="lane"/> is ignored (it waits).</param>
    /// <param name="lane">The lane whose start is to be tried.</param>
    /// <param name="lastFrame">The last frame any try will play to.</param>
    public Fixed Hold(int[] starts, int lane, int lastFrame)
    {
        ArgumentNullException.ThrowIfNull(starts);
        var moves = MovesFor(lastFrame);
        var held = (int[])starts.Clone();
        held[lane] = int.MaxValue;
        int others = -1, waiting = -1;
        for (var f = 1; f <= lastFrame && (others < 0 || waiting < 0); f++)
        {
            for (var p = 0; p < _pairs.Length; p++)
            {
                var (a, b) = _pairs[p];
                var among = a != lane && b != lane;
                if ((among ? others : waiting) < 0 && moves.Touch(this, p, f, held))
                {
                    if (among)
                    {
                        others = f;
                    }
                    else
                    {
                        waiting = f;
                    }
                }
            }
        }
        return new Fixed(lane, held, lastFrame, others, waiting);
    }

    /// <summary>Whether no two cars touch up to <paramref name="lastFrame"/> when the held lane starts at <paramref name="start"/> and the others play as held.</summary>
    /// <remarks>The same verdict as <see cref="FirstContact"/> with those starts, for a fraction of the work: the other lanes' touches were found once.</remarks>
    public bool Wins(Fixed held, int start, int lastFrame)
    {
        ArgumentNullException.ThrowIfNull(held);
        if (lastFrame > held.LastFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(lastFrame), "past the frames held");
        }
        if (held.OthersTouch is >= 0 and var o && o <= lastFrame)
        {
            return false;
        }
        // Until it starts the lane waits where the held play had it.
        if (held.WaitingTouches is >= 0 and var w && w <= Math.Min(start, lastFrame))
        {
            return false;
        }
        var moves = MovesFor(lastFrame);
        var starts = (int[])held.Starts.Clone();
        starts[held.Lane] = start;
        var lane = held.Lane;
        for (var f = start + 1; f <= lastFrame; f++)
        {
            for (var p = 0; p < _pairs.Length; p++)
            {
                var (a, b) = _pairs[p];
                if ((a == lane || b == lane) && moves.Touch(this, p, f, starts))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The other lanes of a level held at their starts (that of <see cref="Lane"/>: never), up to <see cref="LastFrame"/>, and the first frames their cars touched (among themselves, and the held lane waiting).</summary>
    public sealed record Fixed(int Lane, int[] Starts, int LastFrame, int OthersTouch, int WaitingTouches);

    // The moves of every lane started in frame 1, long enough for plays up to lastFrame; made once, grown on demand.
    private Moves MovesFor(int lastFrame)
    {
        var moves = _moves;
        if (moves is not null && moves.Frames >= lastFrame)
        {
            return moves;
        }
        lock (_grow)
        {
            moves = _moves;
            if (moves is null || moves.Frames < lastFrame)
            {
                moves = new Moves(this, Math.Max(lastFrame, 2 * (moves?.Frames ?? 0)));
                _moves = moves;
            }
            return moves;
        }
    }

    /// <summary>Every lane's cars frame by frame after its start, played once: a lane moves the same whenever it starts, so any play reads them shifted.</summary>
    /// <remarks>
    /// Frame r of a lane is r frames after its start frame (0 and before: where it waits). A pair of lanes that
    /// cross (one along x, one along z) touch when a car of the first is inside the second's road and a car of
    /// the second inside the first's at once: each side's test is kept per frame, the same comparison
    /// <c>Touch</c> makes. Lanes on one axis are tested from the kept positions.
    /// </remarks>
    private sealed class Moves
    {
        private readonly float[][] _pos;
        private readonly int[] _cars;
        private readonly bool[][] _inside;

        public Moves(LaneEstimate model, int frames)
        {
            Frames = frames;
            var lanes = model._lanes;
            _pos = new float[lanes.Length][];
            _cars = new int[lanes.Length];
            for (var l = 0; l < lanes.Length; l++)
            {
                var state = new LaneState(lanes[l]);
                var n = state.Pos.Length;
                _cars[l] = n;
                var pos = new float[(frames + 1) * n];
                for (var r = 0; r <= frames; r++)
                {
                    state.Step(r + 1, 1);
                    Array.Copy(state.Pos, 0, pos, r * n, n);
                }
                _pos[l] = pos;
            }
            _inside = new bool[model._pairs.Length * 2][];
            for (var p = 0; p < model._pairs.Length; p++)
            {
                var (a, b) = model._pairs[p];
                var la = lanes[a];
                var lb = lanes[b];
                if (la.AlongX == lb.AlongX)
                {
                    continue;
                }
                var hxa = la.AlongX ? la.Length / 2 : la.Width / 2;
                var hza = la.AlongX ? la.Width / 2 : la.Length / 2;
                var hxb = lb.AlongX ? lb.Length / 2 : lb.Width / 2;
                var hzb = lb.AlongX ? lb.Width / 2 : lb.Length / 2;
                var x = hxa + hxb + model._margin;
                var z = hza + hzb + model._margin;
                // Lane a's cars vary on its axis against lane b's road, lane b's on its axis against lane a's road.
                var onA = la.AlongX ? x : z;
                var onB = la.AlongX ? z : x;
                var insideA = new bool[frames + 1];
                var insideB = new bool[frames + 1];
                for (var r = 0; r <= frames; r++)
                {
                    for (var i = 0; i < _cars[a]; i++)
                    {
                        if (MathF.Abs(_pos[a][(r * _cars[a]) + i] - lb.Other) < onA)
                        {
                            insideA[r] = true;
                            break;
                        }
                    }
                    for (var j = 0; j < _cars[b]; j++)
                    {
                        if (MathF.Abs(la.Other - _pos[b][(r * _cars[b]) + j]) < onB)
                        {
                            insideB[r] = true;
                            break;
                        }
                    }
                }
                _inside[2 * p] = insideA;
                _inside[(2 * p) + 1] = insideB;
            }
        }

        /// <summary>The longest play the moves cover, in frames.</summary>
        public int Frames { get; }

        // Whether pair p touches in frame f of a play with these starts.
        public bool Touch(LaneEstimate model, int p, int f, int[] starts)
        {
            var (a, b) = model._pairs[p];
            var ra = f > starts[a] ? f - starts[a] : 0;
            var rb = f > starts[b] ? f - starts[b] : 0;
            if (_inside[2 * p] is { } insideA)
            {
                return insideA[ra] && _inside[(2 * p) + 1][rb];
            }
            var la = model._lanes[a];
            var lb = model._lanes[b];
            var hxa = la.AlongX ? la.Length / 2 : la.Width / 2;
            var hza = la.AlongX ? la.Width / 2 : la.Length / 2;
            var hxb = lb.AlongX ? lb.Length / 2 : lb.Width / 2;
            var hzb = lb.AlongX ? lb.Width / 2 : lb.Length / 2;
            var pa = _pos[a];
            var pb = _pos[b];
            for (var i = 0; i < _cars[a]; i++)
            {
                var xa = la.AlongX ? pa[(ra * _cars[a]) + i] : la.Other;
                var za = la.AlongX ? la.Other : pa[(ra * _cars[a]) + i];
                for (var j = 0; j < _cars[b]; j++)
                {
                    var xb = lb.AlongX ? pb[(rb * _cars[b]) + j] : lb.Other;
                    var zb = lb.AlongX ? lb.Other : pb[(rb * _cars[b]) + j];
                    if (MathF.Abs(xa - xb) < hxa + hxb + model._margin && MathF.Abs(za - zb) < hza + hzb + model._margin)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
    }

    // One lane's cars: where each is, where its move began, how long it takes, its order in the line.
    private sealed class LaneState
    {
        private readonly LaneShape _lane;
        private readonly float[] _from;
        private readonly float[] _dur;
        private readonly int[] _begun;
        private readonly int[] _order;
        private readonly int[] _arrived;

        public LaneState(LaneShape lane)
        {
            _lane = lane;
            Pos = [.. lane.Cars];
            _from = new float[Pos.Length];
            _dur = new float[Pos.Length];
            _begun = new int[Pos.Length];
            _order = new int[Pos.Length];
            _arrived = new int[Pos.Length];
            for (var c = 0; c < Pos.Length; c++)
            {
                _order[c] = c;
                _arrived[c] = int.MinValue / 2;
            }
        }

        // Whether car c arrived (and jumped behind the line) within `frames` frames before frame f, or arrives within as many after it.
        public bool NearArrival(int c, int f, int frames)
        {
            if (f - _arrived[c] <= frames)
            {
                return true;
            }
            return _begun[c] > 0 && _begun[c] <= f && (_dur[c] - ((f - _begun[c]) * Dt)) <= frames * Dt;
        }

        public float[] Pos { get; }

        // Frame f of a lane started at `start`: from its start on, each car drives to the target and goes behind the line.
        public void Step(int f, int start)
        {
            if (f < start)
            {
                return;
            }
            var p = Pos;
            if (f == start)
            {
                for (var c = 0; c < p.Length; c++)
                {
                    Begin(c, f);
                }
                return;
            }
            for (var c = 0; c < p.Length; c++)
            {
                var e = (f - _begun[c]) * Dt;
                var t = _dur[c] <= 0 ? 1f : MathF.Min(1f, e / _dur[c]);
                p[c] = _from[c] + ((_lane.Target - _from[c]) * t);
            }
            var ord = _order;
            var left = ord.Length;
            for (var k = 0; k < left;)
            {
                var c = ord[k];
                if ((f - _begun[c]) * Dt < _dur[c] - 1e-5f)
                {
                    k++;
                    continue;
                }
                // An arrival goes behind the last car of the line and drives again.
                p[c] = p[ord[^1]] + _lane.Diff;
                Array.Copy(ord, k + 1, ord, k, ord.Length - k - 1);
                ord[^1] = c;
                left--;
                Begin(c, f);
                _arrived[c] = f;
            }
        }

        private void Begin(int c, int f)
        {
            _from[c] = Pos[c];
            _dur[c] = _lane.TimeBase + (MathF.Abs(Pos[c]) * _lane.TimeBase / MathF.Abs(_lane.Target));
            _begun[c] = f;
        }
    }

    // Whether the pairs of lanes that (among) leave out lane `lane`, or (not among) include it, have two cars touching.
    private bool Touching(float[][] pos, int lane, bool among)
    {
        foreach (var (a, b) in _pairs)
        {
            if ((a == lane || b == lane) == among)
            {
                continue;
            }
            if (Touch(a, b, pos))
            {
                return true;
            }
        }
        return false;
    }

    private bool Touching(float[][] pos)
    {
        foreach (var (a, b) in _pairs)
        {
            if (Touch(a, b, pos))
            {
                return true;
            }
        }
        return false;
    }

    // Whether a car of lane a and one of lane b overlap by more than the model can be off (see FirstSureContact).
    private bool SureTouch(int a, int b, LaneState[] lanes, int f)
    {
        var la = _lanes[a];
        var lb = _lanes[b];
        // How far each lane's cars may be from the game's along their axis: the fastest drive a frame is the lane's rate.
        var ea = (SureFrames * la.Rate / 60f) + SureSlack;
        var eb = (SureFrames * lb.Rate / 60f) + SureSlack;
        var hx = (la.AlongX ? la.Length / 2 : la.Width / 2) + (lb.AlongX ? lb.Length / 2 : lb.Width / 2) - (la.AlongX ? ea : SureSlack) - (lb.AlongX ? eb : SureSlack);
        var hz = (la.AlongX ? la.Width / 2 : la.Length / 2) + (lb.AlongX ? lb.Width / 2 : lb.Length / 2) - (la.AlongX ? SureSlack : ea) - (lb.AlongX ? SureSlack : eb);
        if (hx <= 0 || hz <= 0)
        {
            return false;
        }
        var sa = lanes[a];
        var sb = lanes[b];
        var pa = sa.Pos;
        var pb = sb.Pos;
        for (var i = 0; i < pa.Length; i++)
        {
            if (sa.NearArrival(i, f, SureFrames + 1))
            {
                continue;
            }
            var xa = la.AlongX ? pa[i] : la.Other;
            var za = la.AlongX ? la.Other : pa[i];
            for (var j = 0; j < pb.Length; j++)
            {
                if (sb.NearArrival(j, f, SureFrames + 1))
                {
                    continue;
                }
                var xb = lb.AlongX ? pb[j] : lb.Other;
                var zb = lb.AlongX ? lb.Other : pb[j];
                if (MathF.Abs(xa - xb) < hx && MathF.Abs(za - zb) < hz)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private bool Touch(int a, int b, float[][] pos)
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
                if (MathF.Abs(xa - xb) < hxa + hxb + _margin && MathF.Abs(za - zb) < hza + hzb + _margin)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
