using Junction.Game.Replay;

namespace Junction.Desktop.Tests;

/// <summary>--record and --replay: a recording made in the window replays headless to the same lines at any frame rate; bad input is a clear error.</summary>
public sealed class ReplayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void ARecordingMadeInTheWindow_ReplaysHeadless_ToTheSameLines_At10And144FramesASecond()
    {
        var file = Path.Combine(_dir, "window.replay");
        // The offscreen window plays the first tutorial level by itself, then presses NEXT LEVEL.
        using (var window = AppProcess.Start(["--frames", "380", "--autoplay", "--record", file, "--data-dir", Path.Combine(_dir, "window")], NoDisplay))
        {
            Assert.Equal(ExitCodes.Ok, window.WaitForExit(Timeout));
        }
        var recorded = ReplayFile.Read(file);
        Assert.Equal([PressKind.Start, PressKind.Tap, PressKind.Tap, PressKind.Next], recorded.Select(p => p.Kind));
        Assert.All(recorded, p => Assert.Equal("Tutorial01", p.Level));

        var outcomes = new List<string[]>();
        foreach (var fps in new[] { "10", "144" })
        {
            using var replay = AppProcess.Start(["--headless", "--fps", fps, "--replay", file, "--data-dir", Path.Combine(_dir, "replay" + fps)], NoDisplay);
            Assert.Equal(ExitCodes.Ok, replay.WaitForExit(Timeout));
            outcomes.Add(LevelLines(replay.StandardOutput));
        }

        Assert.Equal(["level Tutorial01 won"], outcomes[0]);
        Assert.Equal(outcomes[0], outcomes[1]);
    }

    [Fact]
    public void AReplayWithoutLevel_StartsAtItsFirstPressesLevel_OnAFreshDataFolder()
    {
        // A player's recording from further on than a fresh folder's first level: it must not wait forever.
        var file = Path.Combine(_dir, "later.replay");
        File.WriteAllText(file, "# junction replay 1\nTutorial02 1.055111 start\nTutorial02 3.357157 tap\nTutorial02 5.098249 tap\n");

        using var replay = AppProcess.Start(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "fresh")], NoDisplay);

        Assert.Equal(ExitCodes.Ok, replay.WaitForExit(Timeout));
        Assert.Equal(["level Tutorial02 crashed 5.2000"], LevelLines(replay.StandardOutput));
    }

    public static TheoryData<string, string, int, string> BadInput => new()
    {
        { "a bad kind", "# junction replay 1\nTutorial01 0.5 start\nTutorial01 1.0 jump\n", ExitCodes.Usage, "bad.replay:3: KIND must be start, tap, next or retry, not 'jump'" },
        { "no header", "Tutorial01 0.5 start\n", ExitCodes.Usage, "bad.replay:1: not a replay file" },
        { "a line for a level never reached", "# junction replay 1\nTutorial01 0.5 start\nLevel07 0.5 start\n", ExitCodes.Failed, "bad.replay:3: the press for level Level07 was never played" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void ABadReplay_StopsWithOneLineNamingTheFileAndLine(string what, string text, int code, string message)
    {
        var file = Path.Combine(_dir, "bad.replay");
        File.WriteAllText(file, text);

        using var app = AppProcess.Start(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "data")], NoDisplay);

        Assert.True(app.WaitForExit(Timeout) == code, $"{what}: exit code {app.WaitForExit(Timeout)}, not {code}");
        Assert.Contains(message, app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnknownLevelOrScene_AndARecordingThatCannotBeWritten_AreClearErrors()
    {
        foreach (var (option, name, message) in new[]
        {
            ("--level", "Tutorail01", "--level: there is no level 'Tutorail01' (did you mean 'Tutorial01'?). The levels are: Tutorial01"),
            ("--level", "Bridge", "--level: there is no level 'Bridge'. The levels are: Tutorial01"),
            ("--scene", "Strat", "--scene: there is no scene 'Strat' (did you mean 'Start'?). The scenes are: "),
        })
        {
            using var app = AppProcess.Start(["--headless", option, name, "--data-dir", Path.Combine(_dir, "data")], NoDisplay);
            Assert.Equal(ExitCodes.Usage, app.WaitForExit(Timeout));
            Assert.Contains(message, app.StandardError, StringComparison.Ordinal);
        }
        var unwritable = Path.Combine(_dir, "no-such-folder", "out.replay");
        using (var app = AppProcess.Start(["--headless", "--record", unwritable, "--data-dir", Path.Combine(_dir, "data")], NoDisplay))
        {
            Assert.Equal(ExitCodes.Failed, app.WaitForExit(Timeout));
            Assert.Contains($"{unwritable}: cannot write the replay", app.StandardError, StringComparison.Ordinal);
        }
    }

    private static string[] LevelLines(string output) =>
        [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("level ", StringComparison.Ordinal))];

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
