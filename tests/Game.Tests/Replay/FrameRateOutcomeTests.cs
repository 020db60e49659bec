/*
 * Plays each level of solutions.json headless at one frame rate and expects exactly the line
 * "level NAME won". Play turns a solution's stored times into recorded presses, lets PressReplay
 * feed them in and hands back the outcome lines. Levels run in parallel, each with its own sandbox
 * and session, and report only through the concurrent bag of failures.
 */
using System.Collections.Concurrent;
using Junction.Engine.Content;
using Junction.Game.Replay;
using Junction.Session;

namespace Junction.Game.Tests.Replay;

/// <summary>Every proven schedule, replayed headless as the game replays a recording, gives the same line at every frame rate.</summary>
public sealed class FrameRateOutcomeTests
{
    public static TheoryData<int> FrameRates => [1, 2, 3, 4, 10, 60, 240];

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void EveryProvenSchedule_IsWon_AtThisFrameRate(int fps)
    {
        var solutions = Autoplay.LoadSolutions(Path.Combine(ContentLibrary.FindRoot(null)!, "Resources", "Levels", "solutions.json"));
        var lost = new ConcurrentBag<string>();
        Parallel.ForEach(solutions, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, pair =>
        {
            var (level, solution) = pair;
            var line = Play(level, solution, fps);
            if (line != $"level {level} won")
            {
                lost.Add($"{level}: {line}");
            }
        });
        // Sorted by level because parallel runs finish in no fixed order.
        Assert.True(lost.IsEmpty, $"at {fps} fps: " + string.Join("; ", lost.OrderBy(s => s, StringComparer.Ordinal)));
    }

    // The start press and taps at the end of their checker frames, as seconds after the level's load.
    private static string Play(string level, LevelSolution solution, int fps)
    {
        using var sandbox = LevelSandbox.Create(level);
        using var session = sandbox.Boot();
        // The start time goes first, so index 0 below is the start press and times[^1] exists even
        // for a solution without taps.
        var times = new[] { solution.Start }.Concat(solution.Taps).Select(s => LevelFrames.FrameOf(s) * LevelFrames.FrameSeconds).ToList();
        var presses = times.Select((t, i) => new RecordedPress(level, t, i == 0 ? PressKind.Start : PressKind.Tap)).ToList();
        using var replay = new PressReplay(session.Runtime, presses, _ => { });
        var runtime = session.Runtime;
        var dt = 1.0 / fps;
        // Ten seconds of game time after the last press is the limit for a replay that does not
        // finish.
        while (!replay.Done && runtime.GameTime < times[^1] + 10)
        {
            replay.BeforeFrame(dt);
            runtime.Step(dt);
        }
        // Several lines are joined, so an extra outcome fails the comparison just as a missing one
        // does.
        return replay.Lines.Count == 0 ? "no outcome line" : string.Join(" | ", replay.Lines);
    }
}

