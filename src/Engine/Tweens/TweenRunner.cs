/*
 * Drives transforms by game time from a start value to an end value. Start takes a tween from the
 * pool or makes one, resets it and appends it to the active list; each pass of the private Update
 * then writes the current value to the target. Finishing or killing a tween only clears Active,
 * and the end of the pass drops such tweens from the list and pools them. Generation changes with
 * every reuse, so older handles no longer match.
 */
using System.Numerics;

namespace Junction.Engine;

/// <summary>The tweens of one runtime; tween objects are pooled, so steady running allocates nothing.</summary>
public sealed class TweenRunner
{
    private readonly GameRuntime _runtime;
    private readonly List<Tween> _active = [];
    private readonly Stack<Tween> _pool = new();

    internal TweenRunner(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of running tweens.</summary>
    public int Count
    {
        get
        {
            // A killed tween stays in the list until the next pass, so the list's length would
            // count too many.
            var n = 0;
            foreach (var t in _active)
            {
                if (t.Active)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal TweenHandle Start(TweenKind kind, Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Generation++;
        t.Active = true;
        t.Started = false;
        t.Kind = kind;
        t.Target = target;
        t.To = to;
        // A negative duration becomes zero, which completes at the first update.
        t.Duration = MathF.Max(0f, duration);
        t.Ease = Ease.OutQuad;
        t.Snap = false;
        t.Yoyo = false;
        t.Id = null;
        t.StartTime = _runtime.GameTime;
        _active.Add(t);
        return new TweenHandle(t);
    }

    internal int Kill(string id)
    {
        var n = 0;
        foreach (var t in _active)
        {
            if (t.Active && t.Id == id)
            {
                // Only flagged, not removed: the list keeps its length, so a loop already running
                // over it keeps its indexes.
                t.Active = false;
                n++;
            }
        }
        return n;
    }

    /// <summary>Advances every tween in start order to the frame's game time; finished and killed tweens return to the pool.</summary>
    internal void Update() => Update(_runtime.GameTime, worldMovesOnly: false);

    /// <summary>Brings the world moves to the game time <paramref name="now"/> of a fixed step, so the physics sees moving bodies where they are at that moment.</summary>
    internal void UpdateWorldMoves(double now) => Update(now, worldMovesOnly: true);

    private void Update(double now, bool worldMovesOnly)
    {
        // Tweens started while the loop runs lie past this count and wait for the next pass.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Active || (worldMovesOnly && t.Kind != TweenKind.Move))
            {
                continue;
            }
            if (t.Target.SceneObject.IsDestroyed)
            {
                t.Active = false;
                continue;
            }
            if (!t.Started)
            {
                t.Started = true;
                // Read after earlier tweens in the list have written, so a second tween on the
                // same target starts from the value the first has just set.
                t.From = Read(t);
            }
            // A fixed step may lie before the start of a tween begun later in the frame before it.
            var elapsed = Math.Max(0, now - t.StartTime);
            float p;
            bool done;
            // Tested before Yoyo, so a repeating tween of zero length also ends, and the divisions
            // below never see a zero duration.
            if (t.Duration <= 0f)
            {
                p = 1f;
                done = true;
            }
            else if (t.Yoyo)
            {
                // With duration 2 and elapsed 2.5, cycles is 1.25: the whole part is odd, so the
                // way is back and p is 0.75. At elapsed 5 it is 2.5, even, and p is 0.5 going
                // forward.
                var cycles = elapsed / t.Duration;
                var whole = Math.Floor(cycles);
                var frac = (float)(cycles - whole);
                p = ((long)whole % 2 == 0) ? frac : 1f - frac;
                done = false;
            }
            else
            {
                done = elapsed >= t.Duration;
                p = done ? 1f : (float)(elapsed / t.Duration);
            }
            var k = done && !t.Yoyo ? 1f : Tween.Evaluate(t.Ease, p);
            var v = t.From + ((t.To - t.From) * k);
            if (t.Snap)
            {
                v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
            }
            Write(t, v);
            if (done)
            {
                t.Active = false;
            }
        }
        // Closes the gaps and keeps start order: with A, a killed B and C, C moves to index 1 and
        // B goes to the pool. This covers every kind, even after a pass that advanced world moves
        // only.
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Active)
            {
                _active[w++] = t;
            }
            else
            {
                // Dropping the target keeps the pool from holding on to its object.
                t.Target = null!;
                t.Id = null;
                t.Generation++;
                _pool.Push(t);
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private static Vector3 Read(Tween t) => t.Kind switch
    {
        TweenKind.Move => t.Target.Position,
        TweenKind.LocalMove => t.Target.LocalPosition,
        _ => t.Target.LocalScale,
    };

    private static void Write(Tween t, Vector3 v)
    {
        switch (t.Kind)
        {
            case TweenKind.Move:
                t.Target.Position = v;
                break;
            case TweenKind.LocalMove:
                t.Target.LocalPosition = v;
                break;
            default:
                t.Target.LocalScale = v;
                break;
        }
    }
}
