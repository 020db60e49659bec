/*
 * Launches the desktop app as a separate process and checks what replay files make it do, judging
 * only by exit code, output text and the recorded file. Each test writes or records a replay in a
 * temporary folder, starts the app through AppProcess, waits for it to exit and then reads its
 * output. Outcomes are compared through LevelLines, which cuts standard output down to the lines
 * about levels. The exit must be awaited before the output or a recording is read, since both are
 * complete only then.
 */
using Junction.Game.Replay;

namespace Junction.Desktop.Tests;

/// <summary>--record and --replay: a recording made in the window replays headless to the same lines at any frame rate; bad input is a clear error.</summary>
public sealed class ReplayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    /// <summary>
    /// X11 and Wayland programs find their display through these two variables; every launch here
    /// gets both as null.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and cases can't
    /// see one another's files or saved data.
    /// </summary>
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
        var recorded = ReplayFile.Read(file).Presses;
        Assert.Equal([PressKind.Load, PressKind.Start, PressKind.Tap, PressKind.Tap, PressKind.Next], recorded.Select(p => p.Kind));
        Assert.Equal("Tutorial01", recorded[0].Name);
        // The load press is skipped because it carries the level in Name, checked above; the later
        // presses carry it in Level.
        Assert.All(recorded.Skip(1), p => Assert.Equal("Tutorial01", p.Level));

        var outcomes = new List<string[]>();
        foreach (var fps in new[] { "10", "144" })
        {
            // Each frame rate gets its own data folder, so nothing the first run saves can change
            // the second.
            using var replay = AppProcess.Start(["--headless", "--fps", fps, "--replay", file, "--data-dir", Path.Combine(_dir, "replay" + fps)], NoDisplay);
            Assert.Equal(ExitCodes.Ok, replay.WaitForExit(Timeout));
            outcomes.Add(LevelLines(replay.StandardOutput));
        }

        // The first run is checked against a literal before the two are compared; otherwise two
        // runs that printed no level line would pass as equal.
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
        { "a bad kind", "# junction replay 1\nTutorial01 0.5 start\nTutorial01 1.0 jump\n", ExitCodes.Usage, "bad.replay:3: KIND must be start, tap, next, retry, pause or level, not 'jump'" },
        { "no header", "Tutorial01 0.5 start\n", ExitCodes.Usage, "bad.replay:1: not a replay file" },
        { "a line for a level never reached", "# junction replay 1\nTutorial01 0.5 start\nLevel07 0.5 start\n", ExitCodes.Failed, "bad.replay:3: the press for level Level07 was never played" },
        { "an unknown level", "# junction replay 1\nTutorial01 0.5 start\nLevel99 0.5 start\n", ExitCodes.Usage, "bad.replay:3: there is no level 'Level99'" },
        { "an unknown level to load", "# junction replay 1\nTutorial01 0.5 start\nTutorial01 0.75 level No\u001bSuch\n", ExitCodes.Usage, "bad.replay:3: a level name is at most 200 characters of text, not 'No\\u001BSuch'" },
        { "an unknown first level", "# junction replay 1\nlevel Nowhere\n", ExitCodes.Usage, "bad.replay:2: there is no level 'Nowhere'" },
        { "a press time of 1e300", "# junction replay 1\nTutorial01 1e300 start\n", ExitCodes.Usage, "bad.replay:2: SECONDS must be a number of seconds from 0 to 86400" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void ABadReplay_StopsWithOneLineNamingTheFileAndLine(string what, string text, int code, string message)
    {
        // The name matters: the expected messages begin with bad.replay, and Contains allows a
        // folder path before it.
        var file = Path.Combine(_dir, "bad.replay");
        File.WriteAllText(file, text);

        using var app = AppProcess.Start(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "data")], NoDisplay);

        Assert.True(app.WaitForExit(Timeout) == code, $"{what}: exit code {app.WaitForExit(Timeout)}, not {code}");
        Assert.Contains(message, app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void APauseLine_HoldsAHeadlessReplayForItsWallSeconds_AndChangesNoOutcome()
    {
        // Tutorial02's crash of the fresh-folder case, with the game paused 3 s between its two taps.
        var plain = Path.Combine(_dir, "plain.replay");
        File.WriteAllText(plain, "# junction replay 1\nTutorial02 1.055111 start\nTutorial02 3.357157 tap\nTutorial02 5.098249 tap\n");
        var paused = Path.Combine(_dir, "paused.replay");
        // The pause falls at second 4 of the level, between the taps at 3.357157 and 5.098249,
        // whose times stay as in the plain file.
        File.WriteAllText(paused, "# junction replay 1\nTutorial02 1.055111 start\nTutorial02 3.357157 tap\nTutorial02 4 pause 3\nTutorial02 5.098249 tap\n");

        var runs = new List<(string[] Lines, int Frames)>();
        foreach (var file in new[] { plain, paused })
        {
            using var replay = AppProcess.Start(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, Path.GetFileNameWithoutExtension(file))], NoDisplay);
            Assert.Equal(ExitCodes.Ok, replay.WaitForExit(Timeout));
            // If the line is missing, the group is empty and int.Parse throws, so the test fails
            // rather than counting zero frames.
            var ran = System.Text.RegularExpressions.Regex.Match(replay.StandardOutput, @"ran (\d+) frames headless");
            runs.Add((LevelLines(replay.StandardOutput), int.Parse(ran.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.Equal(["level Tutorial02 crashed 5.2000"], runs[0].Lines);
        Assert.Equal(runs[0].Lines, runs[1].Lines);
        // The expected difference is 3 × 60 = 180 frames, and the inclusive range leaves one frame
        // of slack either way.
        Assert.InRange(runs[1].Frames - runs[0].Frames, 179, 181); // 3 s at 60 frames a second, with the game clock still
    }

    [Fact]
    public void AnUnknownLevelOrScene_AndARecordingThatCannotBeWritten_AreClearErrors()
    {
        // Swapped letters must bring a suggestion, while Bridge must bring none. The messages stop
        // early because Contains needs only the start of the list of names.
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
        // The parent folder is never created here, so the file can't be opened for writing; that
        // counts as a failed run, not a usage error.
        var unwritable = Path.Combine(_dir, "no-such-folder", "out.replay");
        using (var app = AppProcess.Start(["--headless", "--record", unwritable, "--data-dir", Path.Combine(_dir, "data")], NoDisplay))
        {
            Assert.Equal(ExitCodes.Failed, app.WaitForExit(Timeout));
            Assert.Contains($"{unwritable}: cannot write the replay", app.StandardError, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Trimming removes the carriage return of Windows line ends, so the same literals match on
    /// every platform. The space in the prefix keeps out words that merely begin with "level".
    /// </summary>
    private static string[] LevelLines(string output) =>
        [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("level ", StringComparison.Ordinal))];

    /// <summary>
    /// xUnit calls this after each test case. An IOException, such as from a file still in use, is
    /// swallowed so that a leftover folder doesn't fail the test; other exceptions still surface.
    /// </summary>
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
