using System.Globalization;

namespace Junction.Session;

/// <summary>Ways to play a level without looking at the traffic, and which of them win it.</summary>
/// <remarks>
/// A player who taps to a steady rhythm, or a fixed delay after the sign reaches each lane, never reads
/// the cars; a main level such a player wins teaches that reading them does not matter. Every strategy
/// presses start at the level's proven start frame. The sign reaches the next lane inside the press or
/// tap that starts the one before (see <c>Sign</c>), so "after each arrival" counts from the previous
/// action; "just after the arrow shows" taps in the first frame after the lane's arrow appears, as
/// measured in the game. A strategy wins when the game declares the level won: no crash until the
/// success is asked for, whatever follows (the player has seen the success screen by then).
/// </remarks>
public static class BlindPlay
{
    /// <summary>Shortest rhythm tried, in frames (0.25 s).</summary>
    public const int FirstRhythmFrames = 15;

    /// <summary>Longest rhythm tried, in frames (3 s).</summary>
    public const int LastRhythmFrames = 180;

    /// <summary>Step between two rhythms tried, in frames (0.05 s).</summary>
    public const int RhythmStepFrames = 3;

    /// <summary>Delays after each arrival of the sign tried, in seconds.</summary>
    public static readonly IReadOnlyList<double> ArrivalDelays = [0.1, 0.3, 0.5, 1.0];

    /// <summary>How far cars may overlap in the model before a blind strategy counts as crashing there (world units).</summary>
    public const float EstimateSlack = 0.1f;

    // The sign's wait before a later lane's arrow (1.7 s), for the model; the game's own is measured.
    private const int ModelArrowFrames = 102;

    // The game asks for success 2.5 s after the last start; a little more lets that request land.
    private const int WinFrames = 150 + 30;

    /// <summary>One blind way to play: its name and the frames of its start press and taps.</summary>
    public sealed record Strategy(string Name, IReadOnlyList<int> Frames);

    /// <summary>What the blind strategies did to one level.</summary>
    /// <param name="Tried">Strategies played.</param>
    /// <param name="Wins">The names of those that won, in the order tried.</param>
    /// <param name="Runs">Headless plays of the game spent (strategies that come to the same frames are played once).</param>
    public sealed record Result(int Tried, IReadOnlyList<string> Wins, int Runs);

    /// <summary>The blind strategies for a level of <paramref name="actions"/> actions (start press and taps) pressed first at <paramref name="startFrame"/>.</summary>
    /// <param name="arrowFrames">Frames from an arrival of the sign (after the first) until that lane's arrow shows.</param>
    public static List<Strategy> Strategies(int startFrame, int actions, int arrowFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(startFrame);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(actions);
        var list = new List<Strategy>();
        for (var r = FirstRhythmFrames; r <= LastRhythmFrames; r += RhythmStepFrames)
        {
            list.Add(new Strategy(string.Create(CultureInfo.InvariantCulture, $"a tap every {r / 60.0:0.00} s"), Steady(startFrame, actions, r)));
        }
        foreach (var d in ArrivalDelays)
        {
            var frames = (int)Math.Round(d * 60);
            list.Add(new Strategy(string.Create(CultureInfo.InvariantCulture, $"a tap {d:0.0} s after each arrival of the sign"), Steady(startFrame, actions, frames)));
        }
        list.Add(new Strategy("a tap just after each arrow shows", Steady(startFrame, actions, arrowFrames + 1)));
        return list;
    }

    /// <summary>Plays every blind strategy on the level of <paramref name="sandbox"/>, the start press at <paramref name="startFrame"/>.</summary>
    /// <param name="actions">The start press and the taps the level needs: one per lane of the sign.</param>
    /// <param name="stopAtFirstWin">Stop at the first strategy that wins (the verdict is known); <see cref="Result.Tried"/> then counts those played.</param>
    public static Result Play(LevelSandbox sandbox, int startFrame, int actions, bool stopAtFirstWin = false)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        var strategies = Strategies(startFrame, actions, ArrowFrames(sandbox, startFrame));
        // Several strategies can come to the same frames (a delay after each arrival is a rhythm): play each once.
        var verdicts = new Dictionary<string, bool>(StringComparer.Ordinal);
        var wins = new List<string>();
        var tried = 0;
        foreach (var s in strategies)
        {
            if (stopAtFirstWin && wins.Count > 0)
            {
                break;
            }
            tried++;
            var key = string.Join(",", s.Frames);
            if (!verdicts.TryGetValue(key, out var won))
            {
                won = LevelRun.Play(sandbox, s.Frames, fullSchedule: true, horizonFrames: WinFrames).Won;
                verdicts[key] = won;
            }
            if (won)
            {
                wins.Add(s.Name);
            }
        }
        return new Result(tried, wins, verdicts.Count + 1);
    }

    /// <summary>The blind strategies that win by the lane model's account: a quick first guess, without playing the game.</summary>
    /// <param name="startFrame">The start press of the model's schedule.</param>
    public static List<string> EstimateWins(LevelShape shape, int startFrame)
    {
        ArgumentNullException.ThrowIfNull(shape);
        // A near miss of the model may be no contact in the game: such a strategy counts as a possible win.
        var model = new LaneEstimate(shape, EstimateSlack);
        var wins = new List<string>();
        foreach (var s in Strategies(startFrame, shape.SignLanes.Count(), ModelArrowFrames))
        {
            if (model.FirstContact(model.StartFrames(s.Frames), s.Frames[^1] + WinFrames) < 0)
            {
                wins.Add(s.Name);
            }
        }
        return wins;
    }

    /// <summary>Frames from the start press (the sign's second arrival) until the next lane's arrow shows, measured in the game.</summary>
    public static int ArrowFrames(LevelSandbox sandbox, int startFrame)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        using var session = sandbox.Boot();
        var flow = session.Level?.GetComponent<global::GameManager>() ?? throw new InvalidDataException($"{sandbox.LevelName}: the level has no flow (GameManager) on its root");
        var arrow = flow.CarManagersList[1].ArrowTransform.SceneObject;
        for (var frame = 0; frame < startFrame + (10 * 60); frame++)
        {
            if (frame + 1 == startFrame)
            {
                session.PressStart();
            }
            session.Frame();
            if (frame + 1 > startFrame && arrow.ActiveSelf)
            {
                return frame + 1 - startFrame;
            }
        }
        throw new InvalidDataException($"{sandbox.LevelName}: the second lane's arrow never showed after the start press");
    }

    // The start press, then a tap every `every` frames.
    private static int[] Steady(int startFrame, int actions, int every)
    {
        var frames = new int[actions];
        for (var k = 0; k < actions; k++)
        {
            frames[k] = startFrame + (k * every);
        }
        return frames;
    }
}
