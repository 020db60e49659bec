using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;

namespace Junction.Session;

/// <summary>How well the view keeps a level's traffic on screen while the level is played, and how calm it is while the player decides.</summary>
/// <remarks>
/// The margin of a point is how far inside the view it lies: 1 at the centre, 0 on the edge, below 0
/// outside (the larger of its horizontal and vertical distance from the centre, as a share of the half-view).
/// A decision span runs from a second before an action's window opens until the action; the PLAY press has
/// one only where lanes drive from the start (otherwise any moment of it is the same).
/// </remarks>
public static class CrossingView
{
    /// <summary>A portrait window, 9:16.</summary>
    public const float Portrait = 9f / 16f;

    /// <summary>A landscape window, 16:9.</summary>
    public const float Landscape = 16f / 9f;

    /// <summary>How long before a window opens its decision span begins, in frames (1 s).</summary>
    public const int LeadFrames = 60;

    /// <summary>How far a meeting point must stay from the sign's picture on screen, in the picture's half-sizes: the picture and half a car beside it.</summary>
    public const float SignCoverLimit = 1.5f;

    // The side of the sign's square picture, in units.
    private const float SignSize = 2f;

    /// <summary>What the view did over one play.</summary>
    /// <param name="Portrait">Least margin of the crossing's centre at 9:16, from the start press to the level's end.</param>
    /// <param name="Landscape">The same at 16:9.</param>
    /// <param name="Won">Whether the play won the level.</param>
    /// <param name="DecisionPortrait">Least margin at 9:16 of the sign and of each tapped lane's meeting points over the decision spans; null with no span.</param>
    /// <param name="DecisionLandscape">The same at 16:9.</param>
    /// <param name="DecisionTurn">The largest angle between two view directions within one decision span, in degrees.</param>
    /// <param name="SignClear">The least distance on screen from the sign's centre to a meeting point of two lanes over the decision spans, in the picture's half-sizes (under <see cref="SignCoverLimit"/>: covered); null with no meeting point.</param>
    public sealed record Measures(float Portrait, float Landscape, bool Won, float? DecisionPortrait, float? DecisionLandscape, float DecisionTurn, float? SignClear);

    /// <summary>The margin of <paramref name="point"/> in the view of <paramref name="camera"/> drawn at <paramref name="aspect"/> (width over height); -1 behind the camera.</summary>
    public static float Margin(Camera camera, Vector3 point, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (x, y, depth) = Project(camera, point, aspect);
        return depth <= 1e-4f ? -1f : 1f - MathF.Max(MathF.Abs(x), MathF.Abs(y));
    }

    /// <summary>The least margin of the crossing's centre at 9:16 and at 16:9 over a play of <paramref name="actions"/>, from the start press to the level's end.</summary>
    /// <param name="sandbox">The level.</param>
    /// <param name="actions">The start press and the taps, in level frames (see <see cref="LevelRun.Play"/>).</param>
    /// <returns>The two least margins, and whether the play won the level.</returns>
    public static (float Portrait, float Landscape, bool Won) Measure(LevelSandbox sandbox, IReadOnlyList<int> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var windows = actions.Select(a => new ActionWindow(a, a, a, false)).ToList();
        var m = Measure(sandbox, windows, decisions: false);
        return (m.Portrait, m.Landscape, m.Won);
    }

    /// <summary>Plays the schedule of <paramref name="windows"/> and measures the view: the crossing's centre throughout, and the decision spans of each action.</summary>
    /// <param name="decisions">False to skip the decision spans.</param>
    public static Measures Measure(LevelSandbox sandbox, IReadOnlyList<ActionWindow> windows, bool decisions = true)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(windows);
        var actions = windows.Select(w => w.Frame).ToList();
        var portrait = float.MaxValue;
        var landscape = float.MaxValue;
        float? decisionPortrait = null;
        float? decisionLandscape = null;
        float? signClear = null;
        var turn = 0f;
        Vector3? centre = null;
        List<(int From, int To, Vector3[] Points)>? spans = null;
        Vector3[] meetings = [];
        Transform? sign = null;
        SpriteRenderer? signPicture = null;
        var directions = new List<Vector3>[windows.Count];
        var ended = false;
        void Look(GameSession session, int frame)
        {
            var camera = Camera.MainCamera ?? throw new InvalidDataException($"{sandbox.LevelName}: no main camera");
            if (spans is null)
            {
                var flow = global::GameManager.instance ?? throw new InvalidDataException($"{sandbox.LevelName}: no level flow");
                (spans, meetings) = Spans(flow, windows, decisions);
                sign = session.Level?.GetComponentInChildren<Sign>()?.Transform ?? throw new InvalidDataException($"{sandbox.LevelName}: the level has no sign");
                signPicture = sign.SceneObject.GetComponent<SpriteRenderer>();
            }
            for (var k = 0; k < spans.Count; k++)
            {
                var (from, to, points) = spans[k];
                if (frame < from || frame > to)
                {
                    continue;
                }
                var signAt = sign!.Position;
                // The sign counts while it is shown (it is hidden between a tap and its next arrival).
                var shown = signPicture is null || signPicture.Enabled;
                foreach (var p in shown ? points.Append(signAt) : points)
                {
                    decisionPortrait = MathF.Min(decisionPortrait ?? float.MaxValue, Margin(camera, p, Portrait));
                    decisionLandscape = MathF.Min(decisionLandscape ?? float.MaxValue, Margin(camera, p, Landscape));
                }
                foreach (var aspect in shown ? [Portrait, Landscape] : Array.Empty<float>())
                {
                    var (sx, sy, depth) = Project(camera, signAt, aspect);
                    var halfY = SignSize / 2f / (depth * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f));
                    var halfX = halfY / aspect;
                    foreach (var m in meetings)
                    {
                        var (mx, my, _) = Project(camera, m, aspect);
                        signClear = MathF.Min(signClear ?? float.MaxValue, MathF.Max(MathF.Abs(mx - sx) / halfX, MathF.Abs(my - sy) / halfY));
                    }
                }
                var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
                var seen = directions[k] ??= [];
                foreach (var d in seen)
                {
                    turn = MathF.Max(turn, MathF.Acos(Math.Clamp(Vector3.Dot(d, forward), -1f, 1f)) / MathUtil.Deg2Rad);
                }
                seen.Add(forward);
            }
            if (ended || frame < actions[0])
            {
                return;
            }
            centre ??= Crossing.Centre(global::GameManager.instance ?? throw new InvalidDataException($"{sandbox.LevelName}: no level flow"));
            portrait = MathF.Min(portrait, Margin(camera, centre.Value, Portrait));
            landscape = MathF.Min(landscape, Margin(camera, centre.Value, Landscape));
            ended = session.State == GameStates.End;
        }
        // The level is won 2.5 s after the last tap: a few seconds more cover it.
        var outcome = LevelRun.Play(sandbox, actions, fullSchedule: true, horizonFrames: 4 * 60, onFrame: Look);
        return new Measures(portrait, landscape, outcome.Won, decisionPortrait, decisionLandscape, turn, meetings.Length == 0 ? null : signClear);
    }

    /// <summary>Every point where the paths of two lanes of <paramref name="lanes"/> meet, and the indices of the two.</summary>
    /// <remarks>A lane's path is the line its cars drive on, from its last waiting car to its target; lanes on one axis never meet.</remarks>
    public static List<(int A, int B, Vector3 Point)> MeetingPoints(IReadOnlyList<CarManager> lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        var result = new List<(int, int, Vector3)>();
        for (var a = 0; a < lanes.Count; a++)
        {
            for (var b = 0; b < lanes.Count; b++)
            {
                var (alongXa, linea, froma, toa) = Path(lanes[a]);
                var (alongXb, lineb, fromb, tob) = Path(lanes[b]);
                // a along z (its x fixed), b along x (its z fixed): they meet at (a's x, b's z) when both pass there.
                if (!alongXa && alongXb && lineb >= froma && lineb <= toa && linea >= fromb && linea <= tob)
                {
                    result.Add((a, b, new Vector3(linea, 0f, lineb)));
                }
            }
        }
        return result;
    }

    // The decision spans of the schedule: level frames and the meeting points of the lane each action starts.
    private static (List<(int From, int To, Vector3[] Points)>, Vector3[]) Spans(global::GameManager flow, IReadOnlyList<ActionWindow> windows, bool decisions)
    {
        var lanes = new List<CarManager>(flow.NowStartCarManagersList);
        lanes.AddRange(flow.CarManagersList);
        var meetings = MeetingPoints(lanes);
        var spans = new List<(int, int, Vector3[])>();
        if (!decisions)
        {
            return (spans, []);
        }
        var early = flow.NowStartCarManagersList.Count;
        for (var k = 0; k < windows.Count && k < flow.CarManagersList.Count; k++)
        {
            if (k == 0 && early == 0)
            {
                continue;
            }
            var lane = early + k;
            var points = meetings.Where(m => m.A == lane || m.B == lane).Select(m => m.Point).Distinct().ToArray();
            spans.Add((Math.Max(1, windows[k].From - LeadFrames), windows[k].Frame, points));
        }
        return (spans, [.. meetings.Select(m => m.Point).Distinct()]);
    }

    // A lane's axis, its fixed coordinate across it, and the stretch along it from its last car to its target.
    private static (bool AlongX, float Line, float From, float To) Path(CarManager lane)
    {
        var t = lane.Target.Position;
        var alongX = MathF.Abs(t.X) > MathF.Abs(t.Z);
        var from = alongX ? t.X : t.Z;
        var to = from;
        foreach (var car in lane.Cars)
        {
            var u = alongX ? car.Position.X : car.Position.Z;
            from = MathF.Min(from, u);
            to = MathF.Max(to, u);
        }
        return (alongX, alongX ? t.Z : t.X, from, to);
    }

    // Where a point lands in the view, in half-views, and how far ahead of the camera it lies.
    private static (float X, float Y, float Depth) Project(Camera camera, Vector3 point, float aspect)
    {
        var local = Vector3.Transform(point - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (local.Z <= 1e-4f)
        {
            return (0f, 0f, local.Z);
        }
        var tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        return (local.X / (local.Z * tanHalf * aspect), local.Y / (local.Z * tanHalf), local.Z);
    }
}
