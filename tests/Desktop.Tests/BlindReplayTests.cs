using Junction.Game.Replay;
using Junction.Session;

namespace Junction.Desktop.Tests;

/// <summary>The level checker judges a blind strategy as the game judges its replay: the same presses print the same line.</summary>
public sealed class BlindReplayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-blind-" + Guid.NewGuid().ToString("N"));

    public BlindReplayTests() => Directory.CreateDirectory(_dir);

    // Levels, start presses and rhythms, in seconds: any taps win the first tutorial; the others are rhythms
    // that were once judged apart (Level07 at 0.5 s and 0.55 s) and fast tapping from early and late starts.
    public static TheoryData<string, double, double> Strategies => new()
    {
        { "Tutorial01", 0.5, 0.3 },
        { "Level07", 0.5, 0.55 },
        { "Level07", 0.75, 0.3 },
        { "Level14", 1.5, 1.0 },
        { "Level16", 0.25, 0.3 },
        { "Level60", 2.0, 0.45 },
    };

    [Theory]
    [MemberData(nameof(Strategies))]
    public void ABlindStrategy_GetsTheCheckersVerdict_InAHeadlessReplayOfTheSamePresses(string level, double start, double every)
    {
        using var sandbox = LevelSandbox.Create(level);
        var taps = BlindPlay.Strategies([start], sandbox.Description!.Lanes.Count(l => !l.AtStart), 1.7)
            .Single(s => s.Name.StartsWith(FormattableString.Invariant($"a tap every {every:0.00} s"), StringComparison.Ordinal));
        var checker = BlindPlay.Outcome(sandbox, taps);

        var file = Path.Combine(_dir, level + ".replay");
        File.WriteAllLines(file, [ReplayFile.Header, .. ReplayRun.Presses(level, taps.Seconds).Select(ReplayFile.Format)]);
        using var replay = AppProcess.Start(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "data-" + level)], NoDisplay);
        Assert.Equal(ExitCodes.Ok, replay.WaitForExit(Timeout));
        var lines = replay.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToList();

        Assert.NotNull(checker);
        Assert.Equal([checker], lines);
        Assert.Equal(checker == $"level {level} won", BlindPlay.Wins(sandbox, taps));
        if (level == "Tutorial01")
        {
            Assert.Equal("level Tutorial01 won", checker); // the table holds a win, so a verdict turned upside down fails it
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
