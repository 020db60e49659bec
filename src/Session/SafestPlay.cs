using Base;

namespace Junction.Session;

/// <summary>The safest play the checker finds for a level: the largest closest call between crossing cars among winning schedules.</summary>
/// <remarks>
/// Tries the schedule the solver found and the one with every bounded action moved to the middle of its window
/// (the middle of each window was measured with the earlier actions as found, so it may no longer win: then it
/// does not count). Each try is a headless play up to the win, measured by the game's own <see cref="ClosestCall"/>.
/// </remarks>
public static class SafestPlay
{
    // From the last tap: the game's hold before the win, and a margin.
    private const int WinFrames = (GameManager.HoldMilliseconds * 60 / 1000) + 60;

    /// <summary>The largest closest call of the tried schedules that win, in world units; null when none of them wins or no crossing cars drove.</summary>
    public static double? Find(LevelSandbox sandbox, IReadOnlyList<ActionWindow> windows)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(windows);
        if (windows.Count == 0)
        {
            return null;
        }
        var found = new int[windows.Count];
        var centred = new int[windows.Count];
        var last = 0;
        for (var k = 0; k < windows.Count; k++)
        {
            found[k] = windows[k].Frame;
            centred[k] = windows[k].Open ? windows[k].Frame : (windows[k].From + windows[k].To) / 2;
            // Actions keep their order: at least a frame after the one before.
            centred[k] = Math.Max(centred[k], last + 1);
            last = centred[k];
        }
        double? best = null;
        foreach (var schedule in new[] { found, centred })
        {
            if (ClosestCallOf(sandbox, schedule) is { } gap && (best is null || gap > best))
            {
                best = gap;
            }
        }
        return best is { } b ? Math.Round(b, 3) : null;
    }

    /// <summary>The closest call of one play of <paramref name="actions"/> (level frames) when it wins; null when it does not.</summary>
    public static double? ClosestCallOf(LevelSandbox sandbox, IReadOnlyList<int> actions)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(actions);
        using var session = sandbox.Boot();
        var flow = session.Level?.GetComponent<global::GameManager>();
        var end = actions[^1] + WinFrames;
        var next = 0;
        for (var frame = 0; frame < end && session.State != GameStates.End; frame++)
        {
            next = LevelRun.QueueActions(session, actions, next, frame + 1);
            session.Frame();
        }
        var crashed = flow is null || flow.CarManagersList.Exists(lane => lane.FinishFail);
        if (session.State != GameStates.End || crashed || next < actions.Count)
        {
            return null;
        }
        var closest = flow!.ClosestCall.Closest;
        return float.IsFinite(closest) ? closest : null;
    }
}
