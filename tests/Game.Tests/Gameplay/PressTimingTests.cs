using Junction.Game.Replay;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>Presses count at their own time: the same press times give the same outcome at any frame rate, a crash in the same fixed step.</summary>
public sealed class PressTimingTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels.json");

    private static readonly (string Name, double[] Frames)[] Patterns =
    [
        ("10 fps", [1.0 / 10]),
        ("24 fps", [1.0 / 24]),
        ("60 fps", [1.0 / 60]),
        ("144 fps", [1.0 / 144]),
        ("uneven", [0.005, 0.031, 0.017, 0.09, 0.002, 0.044, 0.013, 0.071]),
    ];

    // A fixture, a tutorial and the hardest main level, each with a winning schedule in seconds after the
    // load (off the 60 fps frame grid for the fixture, the checker's frames for the shipped levels).
    public static TheoryData<string, bool, double[]> Levels => new()
    {
        { "FixtureWindow", true, [0.5037, 2.0071, 4.2513] },
        { "Tutorial02", false, Solution("Tutorial02") },
        { "Level60", false, Solution("Level60") },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSamePressTimes_WinTheSameLevel_AtEveryFrameRate(string level, bool fixture, double[] presses)
    {
        using var sandbox = LevelSandbox.Create(level, descriptions: fixture ? Fixtures : null);

        foreach (var (name, frames) in Patterns)
        {
            Assert.Equal([$"level {level} won"], Play(sandbox, presses, frames, name));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSamePressTimes_CrashInTheSameFixedStep_AtEveryFrameRate(string level, bool fixture, double[] presses)
    {
        using var sandbox = LevelSandbox.Create(level, descriptions: fixture ? Fixtures : null);
        // The last tap made early enough to meet the traffic, found at 60 fps.
        var crashing = (double[])presses.Clone();
        List<string> reference = [];
        for (var early = 0.2; early < 3 && !IsCrash(reference); early += 0.2)
        {
            crashing[^1] = Math.Max(crashing[^2] + 0.01, presses[^1] - early);
            reference = Play(sandbox, crashing, [1.0 / 60], "60 fps");
        }
        Assert.True(IsCrash(reference), $"{level}: no early last tap crashed");

        foreach (var (name, frames) in Patterns)
        {
            Assert.Equal(reference, Play(sandbox, crashing, frames, name));
        }
    }

    private static bool IsCrash(List<string> lines) => lines.Count == 1 && lines[0].Contains(" crashed ", StringComparison.Ordinal);

    // Plays the start press and the taps at their times under a repeating pattern of frame lengths.
    private static List<string> Play(LevelSandbox sandbox, double[] times, double[] frames, string pattern)
    {
        using var session = sandbox.Boot();
        var presses = times.Select((t, i) => new RecordedPress(sandbox.LevelName, t, i == 0 ? PressKind.Start : PressKind.Tap)).ToList();
        using var replay = new PressReplay(session.Runtime, presses, _ => { });
        var runtime = session.Runtime;
        for (var i = 0; !replay.Done && runtime.GameTime < times[^1] + 6; i++)
        {
            var dt = frames[i % frames.Length];
            replay.BeforeFrame(dt);
            runtime.Step(dt);
        }
        Assert.True(replay.Done, $"{sandbox.LevelName} at {pattern}: the level did not end");
        return replay.Lines;
    }

    // The checker's solution as seconds after the load: each action at the end of its 60 fps frame.
    private static double[] Solution(string level)
    {
        var solution = Autoplay.LoadSolutions(Path.Combine(Junction.Engine.Content.ContentLibrary.FindRoot(null)!, "Resources", "Levels", "solutions.json"))[level];
        return [.. new[] { solution.Start }.Concat(solution.Taps).Select(s => LevelFrames.FrameOf(s) * LevelFrames.FrameSeconds)];
    }
}
