/*
 * Launches the built game as a child process against a data folder or a copied content tree that a
 * test has spoiled, then checks the exit code and the lines on standard error. A content test
 * copies the real tree, edits the copy and points the child at it through JUNCTION_CONTENT, so the
 * real files stay as they are. Other tests cover a missing home folder, two copies sharing one
 * data folder and a damaged startup profile. Everything a test writes lies under its own temporary
 * folder, which is deleted when the test ends.
 */
using System.Text.RegularExpressions;
using Junction.Engine.Content;
using Junction.Game.Levels;

namespace Junction.Desktop.Tests;

/// <summary>A failure that stops the game ends the process with a non-zero exit and one line naming the file; the stack only with --verbose.</summary>
public sealed class BootFailureTests : IDisposable
{
    /// <summary>
    /// Bounds each wait for a child: on expiry AppProcess kills its process tree and fails the
    /// test, so a hang never stalls the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and the
    /// fixed names below it cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-bootfail-" + Guid.NewGuid().ToString("N"));

    public BootFailureTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Trimming lets the verbose test find indented stack lines by "at ": "x\n   at B\n" gives "x"
    /// and "at B", with no empty last entry.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void ADataFolderThatIsAFile_ExitsNonZero_WithOneLineNamingIt_AndTheStackOnlyWhenVerbose()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "not a folder");

        using var quiet = AppProcess.Start(["--headless", "--frames", "5", "--data-dir", file], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(ExitCodes.Failed, quiet.WaitForExit(Timeout));
        // Assert.Single both returns the line and proves there is no second one, so a stack trace
        // printed without --verbose would fail here.
        var line = Assert.Single(Lines(quiet.StandardError));
        Assert.Contains($"{file} is not a folder", line, StringComparison.Ordinal);

        using var verbose = AppProcess.Start(["--headless", "--frames", "5", "--data-dir", file, "--verbose"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(ExitCodes.Failed, verbose.WaitForExit(Timeout));
        Assert.Equal(line, Lines(verbose.StandardError)[0]);
        Assert.Contains(Lines(verbose.StandardError), l => l.StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelWithOneLane_ExitsNonZero_WithOneLineNamingTheFileAndTheJsonPath()
    {
        // A copy of the game's content with one level cut down to a single lane for the sign.
        var content = ContentCopy(_ => { });
        // A hand-made level file beside the described ones: a fixture level file, renamed.
        var handMade = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "FixtureWindow.level.json"));
        // The count of 1 renames only the first match, so any later "name" with the same value
        // stays as it was.
        var text = new Regex("\"name\":\\s*\"FixtureWindow\"").Replace(handMade, "\"name\": \"Level02HandMade\"", 1);
        // The match ends at the first closing bracket, so it covers the whole list only while no
        // entry holds an array of its own.
        var lanes = new Regex("\"CarManagersList\":\\s*\\[[^\\]]*\\]");
        // Regex.Replace returns its input unchanged when nothing matches; without this check the
        // level could keep all its lanes and the test would fail for a misleading reason.
        Assert.Matches(lanes, text);
        var level = Path.Combine(content, "Resources", "Levels", "MainLevels", "Level02HandMade.json");
        Directory.CreateDirectory(Path.GetDirectoryName(level)!);
        File.WriteAllText(level, lanes.Replace(text, "\"CarManagersList\": [ { \"ref\": \"lane0\" } ]", 1));

        using var app = AppProcess.Start(
            ["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["JUNCTION_CONTENT"] = content });

        Assert.Equal(ExitCodes.Failed, app.WaitForExit(Timeout));
        var line = Assert.Single(Lines(app.StandardError));
        // The component index is left open because it depends on where the fixture holds that
        // component.
        Assert.Matches(@"Resources/Levels/MainLevels/Level02HandMade\.json: \$\.components\[\d+\]\.fields\.CarManagersList: a level needs 3 to 16 lanes", line);
    }

    // A copy of the game's content, fonts included, changed by the case.
    private string ContentCopy(Action<string> change)
    {
        var content = Path.Combine(_dir, "content");
        var source = ContentLibrary.FindRoot(null)!;
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the tree's shape: Fonts/a.ttf under the source becomes
            // Fonts/a.ttf under the copy.
            var copy = Path.Combine(content, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            // File.Copy without overwrite throws on an existing target, so a test can make only
            // one copy in its folder.
            File.Copy(f, copy);
        }
        change(content);
        return content;
    }

    /// <summary>
    /// The old file has to go first, since neither mkfifo nor CreateSymbolicLink will replace an
    /// existing path.
    /// </summary>
    private static void Replace(string path, Action<string> make)
    {
        File.Delete(path);
        make(path);
    }

    /// <summary>
    /// Needs the mkfifo program on the PATH. Nothing ever writes to the pipe, so a plain blocking
    /// open of it would wait without end.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Relative to the content root, and used both to find the file and to build the expected
    /// message.
    /// </summary>
    private const string Levels = "Resources/Levels/levels.json";

    /// <summary>
    /// Each row holds a label, the edit made to the copy, whether to run without --headless, and
    /// text the error line must contain. The looping link names itself, as its target is resolved
    /// from its own folder. The size case appends as many spaces as the cap allows, so the existing
    /// text takes it over the cap while the JSON stays well formed. The garbage font is a fixed
    /// pattern (0, 7, 14, and so on, wrapping at 256), the same in every run. The truncated one
    /// needs a font of at least 300,000 bytes, or the slice throws.
    /// </summary>
    public static TheoryData<string, Action<string>, bool, string> FatalContent() => new()
    {
        { "authored PlayerLevel -1", c => File.WriteAllText(Path.Combine(c, "Resources/SaveAssets/MainSave.json"), File.ReadAllText(Path.Combine(c, "Resources/SaveAssets/MainSave.json")).Replace("\"PlayerLevel\", \"Value\": \"0\"", "\"PlayerLevel\", \"Value\": \"-1\"", StringComparison.Ordinal)), false, "Resources/SaveAssets/MainSave.json: $.fields.SaveCluster: PlayerLevel is '-1'" },
        { "levels.json a pipe", c => Replace(Path.Combine(c, Levels), Mkfifo), false, $"{Levels}: $: cannot read the level descriptions: it is empty, or no regular file" },
        { "levels.json a link to /dev/zero", c => Replace(Path.Combine(c, Levels), p => File.CreateSymbolicLink(p, "/dev/zero")), false, $"{Levels}: $: cannot read the level descriptions: it is empty, or no regular file" },
        { "levels.json a loop of links", c => Replace(Path.Combine(c, Levels), p => File.CreateSymbolicLink(p, "levels.json")), false, $"{Levels}: $: cannot read the level descriptions: it is a link that leads nowhere" },
        { "levels.json over the size cap", c => File.AppendAllText(Path.Combine(c, Levels), new string(' ', ContentLibrary.MaxFileBytes)), false, $"more than the {ContentLibrary.MaxFileBytes} allowed" },
        { "an empty main list", c => File.WriteAllText(Path.Combine(c, Levels), "{ \"main\": [] }"), false, $"{Levels}: $.main: the main list needs at least one level" },
        { "a missing font", c => File.Delete(Path.Combine(c, "Fonts/DejaVuSans.ttf")), true, "Fonts/DejaVuSans.ttf is missing" },
        { "a garbage font", c => File.WriteAllBytes(Path.Combine(c, "Fonts/DejaVuSans-Bold.ttf"), [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))]), true, "Fonts/DejaVuSans-Bold.ttf is not a TrueType font the game can use" },
        { "a truncated font", c => File.WriteAllBytes(Path.Combine(c, "Fonts/DejaVuSans.ttf"), File.ReadAllBytes(Path.Combine(c, "Fonts/DejaVuSans.ttf"))[..300_000]), true, "Fonts/DejaVuSans.ttf is not a TrueType font the game can use" },
    };

    [Theory]
    [MemberData(nameof(FatalContent))]
    public void ContentTheGameCannotUse_ExitsNonZero_WithOneLineNamingTheFile(string why, Action<string> change, bool window, string expected)
    {
        var content = ContentCopy(change);
        string[] args = window ? ["--frames", "3", "--data-dir", Path.Combine(_dir, "data")] : ["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")];
        using var app = AppProcess.Start(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["JUNCTION_CONTENT"] = content });

        Assert.Equal(ExitCodes.Failed, app.WaitForExit(Timeout));
        var line = Assert.Single(Lines(app.StandardError));
        Assert.StartsWith("Junction: cannot start: ", line, StringComparison.Ordinal);
        // Assert.True is used so that a failure shows the row's label beside the line the game
        // printed.
        Assert.True(line.Contains(expected, StringComparison.Ordinal), $"{why}: {line}");
    }

    [Fact]
    public void AHomeFolderThatDoesNotExist_IsNamedAsSuch()
    {
        var home = Path.Combine(_dir, "no such home");
        // JUNCTION_DATA_DIR is listed although null: the key's presence stops AppProcess from
        // supplying a folder of its own, and the null removes any inherited value. With
        // XDG_DATA_HOME gone too, the child is left with HOME.
        using var app = AppProcess.Start(["--headless", "--frames", "5"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
            ["JUNCTION_DATA_DIR"] = null,
        });

        Assert.Equal(ExitCodes.Failed, app.WaitForExit(Timeout));
        Assert.Equal($"Junction: cannot start: the home folder {home} (from HOME) does not exist: create it, or set XDG_DATA_HOME or JUNCTION_DATA_DIR to a folder", Assert.Single(Lines(app.StandardError)));
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolder_StopsInOneLineBeforeTouchingIt_AndAKilledCopyNeverBlocks()
    {
        var data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null };
        // The huge frame count keeps this copy running, and so holding the folder, until it is
        // killed below.
        using var first = AppProcess.Start(["--headless", "--autoplay", "--frames", "100000000", "--data-dir", data], env);
        var save = Path.Combine(data, "Saves", "MainSave.save");
        var deadline = DateTime.UtcNow + Timeout;
        // The save file appearing is taken as the sign that the first copy is up; starting the
        // second earlier would leave it open which of them gets the folder.
        while (!File.Exists(save))
        {
            Assert.True(DateTime.UtcNow < deadline, "the first copy did not boot");
            Thread.Sleep(20);
        }

        using (var second = AppProcess.Start(["--headless", "--frames", "5", "--data-dir", data], env))
        {
            Assert.Equal(ExitCodes.Failed, second.WaitForExit(Timeout));
            Assert.Equal($"Junction: cannot start: another copy of Junction is running on the data folder {data}: close it first, or give this one another folder with --data-dir", Assert.Single(Lines(second.StandardError)));
        }

        // KILL cannot be caught, so the first copy has no chance to clean up; the third launch
        // must cope with whatever it left.
        first.Signal("KILL");
        // The exit code is ignored because the signal caused it; the wait makes sure the process
        // is gone before the third starts.
        first.WaitForExit(Timeout);
        using var third = AppProcess.Start(["--headless", "--frames", "5", "--data-dir", data], env);
        Assert.Equal(ExitCodes.Ok, third.WaitForExit(Timeout));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--verbose")] // the window (offscreen), whose exit writes the profile beside its own teardown
    public void TheStartupJitProfile_IsLeftForTheNextLaunch_AndADamagedOneDoesNotStopIt(string mode)
    {
        var data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var profile = Path.Combine(data, "startup.jitprofile");
        using (var first = AppProcess.Start([mode, "--frames", "5", "--data-dir", data], env))
        {
            Assert.Equal(ExitCodes.Ok, first.WaitForExit(Timeout));
        }
        // Existence is tested first because FileInfo.Length throws for a missing file.
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "the launch left no profile of what it compiled");

        File.WriteAllBytes(profile, [0x4A, 0x49, 0x54, 0, 9, 9, 9, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F]);
        using var second = AppProcess.Start([mode, "--frames", "5", "--data-dir", data], env);
        Assert.Equal(ExitCodes.Ok, second.WaitForExit(Timeout));
        // Even a warning about the damaged profile would fail this: the launch must succeed and
        // also say nothing.
        Assert.Equal("", second.StandardError);
    }

    /// <summary>
    /// Runs after the test's using locals have ended their children. Only an IOException is
    /// swallowed, so a folder still in use does not fail a test that passed.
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
