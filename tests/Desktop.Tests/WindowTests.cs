/*
 * Runs the game as a child process with different arguments and judges it from outside, by its
 * exit code, its output, the PNG it draws and the save file it leaves. The usual path is
 * AppProcess.Start, then WaitForExit, and only then a look at the output and files, which are
 * complete once the process has ended. The signal test differs: it first waits for the game to be
 * well under way and then interrupts it. xUnit makes a new instance for each test, so each has its
 * own temporary folder, and the shared collection keeps these tests from running at the same time.
 */
using System.Numerics;
using Junction.Desktop.Demo;
using Junction.Engine;
using Junction.Game.Gameplay;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Tests;

/// <summary>The real executable: its window (through SDL's offscreen driver where there is no display), exit codes and signals.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>Only stops a hung run; every wait ends on the game's output or exit.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Both the X11 and the Wayland variable are listed, because either one alone could lead the
    /// child to a real display on the machine that runs the tests.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Only the name is made here. A test that needs the folder to exist before the game starts
    /// must create it itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "junction-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never cause the folder to be made, and Directory.Delete throws on a missing
        // directory.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Screenshot_WithoutADisplay_IsDrawnOffscreen_AtTheWindowSize()
    {
        // Nothing in the test creates the shots folder, so the picture can only be loaded below if
        // the game makes the missing folders of the path.
        var png = Path.Combine(_folder, "shots", "offscreen.png");

        using var app = AppProcess.Start(["--scene", "Crossing", "--frames", "3", "--screenshot", png], NoDisplay);
        var code = app.WaitForExit(Guard);

        // The exit code is checked before the picture is loaded, so a failed run reports the
        // game's own error text and not just a missing file.
        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        var image = Png.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    [Fact]
    public void Screenshot_ThatCannotBeWritten_FailsWithExitCode1_AndSaysWhere()
    {
        Directory.CreateDirectory(_folder);
        // A plain file stands where the path needs a folder. That makes the write fail whatever
        // rights the user has, which a read-only folder would not do for root.
        var file = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(file, "");
        var png = Path.Combine(file, "shot.png");

        using var app = AppProcess.Start(["--scene", "Crossing", "--frames", "2", "--screenshot", png], NoDisplay);
        var code = app.WaitForExit(Guard);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains(png, app.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("screenshot written", app.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void Demo_DrawsTheScene_IntoTheScreenshot()
    {
        var png = Path.Combine(_folder, "shots", "demo.png");

        using var app = AppProcess.Start(["--scene", "Crossing", "--frames", "90", "--screenshot", png], NoDisplay);
        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        var image = Png.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        image.AssertNotBlank();
        // The stop sign stands still: its plate must be drawn where the engine camera projects it.
        var at = ProjectDemoPoint(new Vector3(-2.8f, 1.9f, -3f), image.Width, image.Height);
        // The projected point is in pixels, and the casts cut it down to the pixel that contains
        // it. The colour test below is loose, so shading may change the red without failing the
        // test.
        var plate = image[(int)at.X, (int)at.Y];
        Assert.True(plate.R > 150 && plate.G < 110 && plate.B < 110, $"expected the red plate at {at}, found {plate}");
    }

    [Fact]
    public void PathRun_DrawsTheCarOnTheRoad_IntoTheScreenshot()
    {
        var png = Path.Combine(_folder, "shots", "pathrun.png");

        // The data folder lies in the test's own folder, so the run neither reads nor changes the
        // saves of the user running the tests.
        using var app = AppProcess.Start(["--scene", "PathRun", "--frames", "90", "--screenshot", png, "--data-dir", Path.Combine(_folder, "data")], NoDisplay);
        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        var image = Png.Load(png);
        image.AssertNotBlank();
        var asphalt = 0;
        // A grid with a step of 16 takes 34 * 60 = 2040 samples from a 540x960 picture, so the
        // limit of 30 asks for about 1.5% of them to be road.
        for (var y = 0; y < image.Height; y += 16)
        {
            for (var x = 0; x < image.Width; x += 16)
            {
                var c = image[x, y];
                // #3A3D44 is (58, 61, 68), and each range reaches 11 to either side of it: red 47
                // to 69, green 50 to 72, blue 57 to 79.
                asphalt += c.R is > 46 and < 70 && c.G is > 49 and < 73 && c.B is > 56 and < 80 ? 1 : 0; // about #3A3D44
            }
        }
        Assert.True(asphalt > 30, $"the road is missing: {asphalt} asphalt samples");

        // The camera looks at the car, so its red body is near the middle of the picture.
        var red = 0;
        // The square is 120 pixels wide and high, read every 4 pixels: 30 * 30 = 900 samples, of
        // which more than 10 must be red.
        for (var y = (image.Height / 2) - 60; y < (image.Height / 2) + 60; y += 4)
        {
            for (var x = (image.Width / 2) - 60; x < (image.Width / 2) + 60; x += 4)
            {
                var c = image[x, y];
                red += c.R > 150 && c.G < 110 && c.B < 110 ? 1 : 0;
            }
        }
        Assert.True(red > 10, $"no red car near the middle of the screenshot ({red} red samples)");
    }

    public static TheoryData<string, bool> Signals => new()
    {
        { "TERM", false },
        { "INT", false },
        { "TERM", true },
        { "INT", true },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void Signal_SavesProgress_AndExitsZero(string signal, bool headless)
    {
        var data = Path.Combine(_folder, "data");
        var save = Path.Combine(data, "Saves", "MainSave.save");
        // The frame count is huge so that the signal, not the last frame, ends the run. The
        // windowed run also takes a screenshot at frame 2, because the line it prints is the sign
        // that frames are being drawn.
        string[] args = headless
            ? ["--headless", "--frames", "100000000", "--data-dir", data]
            : ["--frames", "100000000", "--screenshot", Path.Combine(_folder, "boot.png"), "--screenshot-at", "2", "--data-dir", data];
        using var app = AppProcess.Start(args, NoDisplay);

        // The boot writes the save; once it is there (and, in the window, frames run), take it away
        // so that only the quit can bring it back.
        WaitFor(app, () => File.Exists(save) && (headless || app.StandardOutput.Contains("screenshot written", StringComparison.Ordinal)));
        // The delete must come before the signal. Done afterwards, it could remove the very file
        // that the quit writes.
        File.Delete(save);
        app.Signal(signal);
        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        Assert.True(File.Exists(save), "the quit did not save progress");
    }

    [Fact]
    public void PlainGame_WithoutADisplay_SaysWhatToDoInOneLine_AndExits2()
    {
        using var app = AppProcess.Start([], NoDisplay);

        var code = app.WaitForExit(Guard);

        Assert.Equal(ExitCodes.NoDisplay, code);
        // Dropping empty entries keeps the line break at the end of the message from counting as a
        // second line.
        var lines = app.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a dotnet run --project src/Desktop", line, StringComparison.Ordinal);
    }

    [Fact]
    public void DisplayThatDoesNotAnswer_ExitsWithCode2()
    {
        // Here DISPLAY is set, so there is a display to try, but none is expected at that number.
        // The Wayland variable stays null so that it offers no other way to a window.
        using var app = AppProcess.Start(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = ":4095", ["WAYLAND_DISPLAY"] = null });

        var code = app.WaitForExit(Guard);

        Assert.Equal(ExitCodes.NoDisplay, code);
        Assert.Contains("':4095' does not answer", app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void BadOption_ExitsWithCode64()
    {
        using var app = AppProcess.Start(["--frames", "many"]);

        var code = app.WaitForExit(Guard);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--frames needs a whole number", app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_RunsTheFramesWithoutAWindow()
    {
        using var app = AppProcess.Start(["--headless", "--frames", "120", "--autoplay"], NoDisplay);

        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        Assert.Contains("ran 120 frames headless", app.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownScene_IsAUsageError_ThatListsTheScenes()
    {
        using var app = AppProcess.Start(["--headless", "--frames", "1", "--scene", "Nowhere"]);

        var code = app.WaitForExit(Guard);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("there is no scene 'Nowhere'. The scenes are: ", app.StandardError, StringComparison.Ordinal);
        // The leading space makes this match a name that starts a word in the list, not the tail
        // of a longer name.
        Assert.Contains(" Start", app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void WindowedBoot_ThatFailsWhileTheWindowOpens_ExitsWithCode1_AndOneLine()
    {
        // The scene loads on its own thread while the window opens; its failure still ends the run cleanly.
        var file = Path.Combine(_folder, "data");
        // File.WriteAllText does not create folders, so the parent must exist first. The file then
        // takes the place of the data folder.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(file, "not a folder");

        using var app = AppProcess.Start(["--frames", "3", "--data-dir", file], NoDisplay);
        var code = app.WaitForExit(Guard);

        Assert.Equal(ExitCodes.Failed, code);
        var line = Assert.Single(app.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains($"{file} is not a folder", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Verbose_SaysOnceWhenTheFirstFrameWasPresented()
    {
        using var app = AppProcess.Start(["--scene", "Crossing", "--frames", "3", "--verbose", "--data-dir", Path.Combine(_folder, "data")], NoDisplay);
        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        // Multiline lets ^ and $ match at each line of the output, and Assert.Single fails on no
        // match as well as on two. The time varies from run to run, so only its digits are
        // required.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(app.StandardOutput, @"^Junction: first frame presented \d+ ms after start$", System.Text.RegularExpressions.RegexOptions.Multiline));
    }

    /// <summary>
    /// The output passed to the callback is ignored, so that a condition can look at anything, such
    /// as a file on disk. Guard limits the wait.
    /// </summary>
    private static void WaitFor(AppProcess app, Func<bool> done) => app.WaitForOutput(_ => done(), Guard);

    /// <summary>
    /// Builds the demo scene inside the test process and asks its main camera where a world point
    /// lands in a picture of the given size. No frame is run here, so the answer fits the game's
    /// screenshot only for a point and a camera that stand still. The camera is read from a static
    /// property, so it must be fetched after Build and used before the runtime is disposed.
    /// </summary>
    private static Vector2 ProjectDemoPoint(Vector3 world, int width, int height)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        DemoScene.Build(runtime);
        var camera = EngineCamera.MainCamera;
        Assert.NotNull(camera);
        var (point, inFront) = camera.WorldToScreenPoint(world, width, height);
        // A point behind the camera has no meaningful place in the picture, so the test stops here
        // and does not go on to compare a random pixel.
        Assert.True(inFront);
        return point;
    }
}
