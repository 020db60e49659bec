using System.Numerics;
using Junction.Desktop.Demo;
using Junction.Engine;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Tests;

/// <summary>The real executable in a window on the virtual screen.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "junction-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Demo_DrawsTheScene_IntoTheScreenshot()
    {
        AppProcess.RequireDisplay();
        var png = Path.Combine(_folder, "shots", "demo.png");

        using var app = AppProcess.Start(["--scene", "Crossing", "--frames", "90", "--screenshot", png]);
        var code = app.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var image = Png.Load(png);
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            AssertNotBlank(image);

            // The stop sign stands still: its plate must be drawn where the engine camera projects it.
            var at = ProjectDemoPoint(new Vector3(-2.8f, 1.9f, -3f), image.Width, image.Height);
            var plate = image.At((int)at.X, (int)at.Y);
            Assert.True(plate.R > 150 && plate.G < 110 && plate.B < 110, $"expected the red plate at {at}, found {plate.R},{plate.G},{plate.B}");
        }
    }

    [Fact]
    public void PathRun_DrawsTheCarOnTheRoad_IntoTheScreenshot()
    {
        AppProcess.RequireDisplay();
        var png = Path.Combine(_folder, "shots", "pathrun.png");

        using var app = AppProcess.Start(["--scene", "PathRun", "--frames", "90", "--screenshot", png, "--data-dir", Path.Combine(_folder, "data")]);
        var code = app.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var image = Png.Load(png);
        {
            var colours = new HashSet<(byte, byte, byte)>();
            var asphalt = 0;
            for (var y = 0; y < image.Height; y += 16)
            {
                for (var x = 0; x < image.Width; x += 16)
                {
                    var c = image.At(x, y);
                    colours.Add((c.R, c.G, c.B));
                    asphalt += c.R is > 46 and < 70 && c.G is > 49 and < 73 && c.B is > 56 and < 80 ? 1 : 0; // about #3A3D44
                }
            }
            Assert.True(colours.Count > 20, $"the screenshot looks blank: {colours.Count} colours");
            Assert.True(asphalt > 30, $"the road is missing: {asphalt} asphalt samples");

            // The camera looks at the car, so its red body is near the middle of the picture.
            var red = 0;
            for (var y = image.Height / 2 - 60; y < image.Height / 2 + 60; y += 4)
            {
                for (var x = image.Width / 2 - 60; x < image.Width / 2 + 60; x += 4)
                {
                    var c = image.At(x, y);
                    red += c.R > 150 && c.G < 110 && c.B < 110 ? 1 : 0;
                }
            }
            Assert.True(red > 10, $"no red car near the middle of the screenshot ({red} red samples)");
        }
    }

    [Fact]
    public void Click_OnTheWindow_ReachesFingerDown()
    {
        AppProcess.RequireDisplay();
        using var app = AppProcess.Start(["--scene", "Crossing", "--frames", "900", "--log-input"]);

        var window = AppProcess.Tool("xdotool", "search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        AppProcess.Tool("xdotool", "mousemove", "--sync", "--window", window, "200", "700");
        Thread.Sleep(300); // a few frames, so the window has seen the pointer arrive
        AppProcess.Tool("xdotool", "mousedown", "1");
        Thread.Sleep(50);
        AppProcess.Tool("xdotool", "mouseup", "1");
        var code = app.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        Assert.Contains("finger-down 0 200 700", app.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void StartScene_PlayButton_OpensTheOverlay()
    {
        AppProcess.RequireDisplay();
        var png = Path.Combine(_folder, "shots", "menu.png");
        using var app = AppProcess.Start(["--frames", "900", "--screenshot", png, "--screenshot-at", "120,900", "--data-dir", Path.Combine(_folder, "data")]);

        var window = WaitForMenu(app);
        Tap(window, PlayButton);
        var code = app.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        WithImage(Path.Combine(_folder, "shots", "menu-120.png"), before =>
        {
            var play = before.At(PlayButton.X, PlayButton.Y + 30);
            Assert.True(IsPlayYellow(play), $"expected the yellow PLAY button at {PlayButton} before the click, found {play.R},{play.G},{play.B}");
        });
        WithImage(Path.Combine(_folder, "shots", "menu-900.png"), after =>
        {
            var there = after.At(PlayButton.X, PlayButton.Y + 30);
            Assert.False(IsPlayYellow(there), "the PLAY button is still there after the click");
            // The overlay's pill: a navy band across the top middle, with the level's hint in it.
            var pill = after.At(150, 55);
            Assert.True(pill.B > pill.R + 15 && pill.R < 80, $"no overlay pill at the top, found {pill.R},{pill.G},{pill.B}");
        });
    }

    [Fact]
    public void StartScene_TapRightAfterPlay_CrashesAtTheCrossing()
    {
        AppProcess.RequireDisplay();
        var png = Path.Combine(_folder, "shots", "crash.png");
        using var app = AppProcess.Start(["--frames", "900", "--screenshot", png, "--screenshot-at", "120,900", "--data-dir", Path.Combine(_folder, "data")]);

        var window = WaitForMenu(app);
        Tap(window, PlayButton);
        Thread.Sleep(300); // the menu has gone and the level is playing
        Tap(window, new Point(270, 600));
        var code = app.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        WithImage(Path.Combine(_folder, "shots", "crash-900.png"), after =>
        {
            AssertNotBlank(after);
            // The first two lanes met: the crash panel (navy) covers the middle.
            var panel = after.At(270, 540);
            Assert.True(panel.B > panel.R + 15 && panel.R < 60, $"no crash panel in the middle, found {panel.R},{panel.G},{panel.B}");
        });
    }

    private readonly record struct Point(int X, int Y);

    /// <summary>Where the main menu's PLAY button is in the 540x960 window.</summary>
    private static readonly Point PlayButton = new(270, 763);

    private static bool IsPlayYellow(Png.Rgb c) => c.R > 220 && c.G is > 170 and < 230 && c.B < 110;

    /// <summary>Waits for the first screenshot, so the menu is drawn and the loop runs; returns the window.</summary>
    private static string WaitForMenu(AppProcess app)
    {
        var window = AppProcess.Tool("xdotool", "search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var deadline = DateTime.UtcNow + Timeout;
        while (!app.StandardOutput.Contains("screenshot written", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, $"no first screenshot\n{app.StandardOutput}\n{app.StandardError}");
            Thread.Sleep(50);
        }
        return window;
    }

    /// <summary>A click held for a few frames, with pauses so the window sees the pointer arrive and the release where it pressed.</summary>
    private static void Tap(string window, Point at)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        AppProcess.Tool("xdotool", "mousemove", "--sync", "--window", window, at.X.ToString(inv), at.Y.ToString(inv));
        Thread.Sleep(300);
        AppProcess.Tool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        AppProcess.Tool("xdotool", "mouseup", "1");
        Thread.Sleep(300);
    }

    private static void WithImage(string png, Action<Png> check)
    {
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        check(Png.Load(png));
    }

    private static void AssertNotBlank(Png image)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 16)
        {
            for (var x = 0; x < image.Width; x += 16)
            {
                var c = image.At(x, y);
                colours.Add((c.R, c.G, c.B));
            }
        }
        Assert.True(colours.Count > 20, $"the screenshot looks blank: {colours.Count} colours");
    }

    [Fact]
    public void NoDisplay_ExitsWithCode2_AndSaysWhatToDo()
    {
        using var app = AppProcess.Start(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        var code = app.WaitForExit(Timeout);

        Assert.Equal(ExitCodes.NoDisplay, code);
        Assert.Contains("--headless", app.StandardError, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void DisplayThatDoesNotAnswer_ExitsWithCode2()
    {
        using var app = AppProcess.Start(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = ":4095" });

        var code = app.WaitForExit(Timeout);

        Assert.Equal(ExitCodes.NoDisplay, code);
        Assert.Contains("':4095' does not answer", app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void BadOption_ExitsWithCode64()
    {
        using var app = AppProcess.Start(["--frames", "many"]);

        var code = app.WaitForExit(Timeout);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--frames needs a whole number", app.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_RunsTheFramesWithoutAWindow()
    {
        using var app = AppProcess.Start(["--headless", "--frames", "120", "--autoplay"], new Dictionary<string, string?> { ["DISPLAY"] = null });

        var code = app.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        Assert.Contains("ran 120 frames headless", app.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownScene_FailsWithTheName()
    {
        using var app = AppProcess.Start(["--headless", "--frames", "1", "--scene", "Nowhere"]);

        var code = app.WaitForExit(Timeout);

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("'Nowhere'", app.StandardError, StringComparison.Ordinal);
    }

    private static Vector2 ProjectDemoPoint(Vector3 world, int width, int height)
    {
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        DemoScene.Build(runtime);
        var camera = EngineCamera.MainCamera;
        Assert.NotNull(camera);
        var (point, inFront) = camera.WorldToScreenPoint(world, width, height);
        Assert.True(inFront);
        return point;
    }
}
