using System.Globalization;
using Junction.Game.Gameplay;

namespace Junction.Desktop.Tests;

/// <summary>Real clicks and keys sent through X to the game's window, and what reaches the game.</summary>
[Collection("Window")]
public sealed class RealInputTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "junction-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>A tap sent with xdotool and where it must reach the game: the mouse where it clicks, a key at the centre.</summary>
    private sealed record Tap(string Kind, int X, int Y, params string[] Xdotool);

    private static Tap Click(int x, int y, int holdMs) => holdMs == 0
        ? new Tap("click", x, y, "click", "1")
        : new Tap($"{holdMs} ms hold", x, y, "mousedown", "1", "sleep", (holdMs / 1000.0).ToString(CultureInfo.InvariantCulture), "mouseup", "1");

    private static Tap Space(int holdMs) => new($"Space, {holdMs} ms", 270, 480, "keydown", "space", "sleep", (holdMs / 1000.0).ToString(CultureInfo.InvariantCulture), "keyup", "space");

    [RealInputFact]
    public void EveryTap_ReachesTheGame_InOrder_WhereItWasMade()
    {
        RealInput.Require();
        using var app = AppProcess.Start(["--scene", "Crossing", "--log-input"]);

        var window = VisibleWindow(app);
        // The first click goes the moment the window shows: its first frame must take it.
        var first = Click(60, 80, 0);
        Send(window, first);
        AppProcess.Tool("xdotool", "windowfocus", "--sync", window);
        var taps = new List<Tap> { first };
        for (var i = 0; i < 4; i++)
        {
            taps.Add(Click(100 + (i * 90), 200 + (i * 40), 0));
            taps.Add(Click(110 + (i * 90), 400 + (i * 40), 3));
            taps.Add(Space(i % 2 == 0 ? 0 : 12));
            taps.Add(Click(120 + (i * 90), 600 + (i * 40), 16));
        }
        foreach (var tap in taps.Skip(1))
        {
            Send(window, tap);
        }

        var output = app.WaitForOutput(o => FingerDowns(o).Count >= taps.Count, Guard);
        app.Signal("TERM");
        var code = app.WaitForExit(Guard);

        var downs = FingerDowns(output);
        Assert.Equal(taps.Count, downs.Count);
        for (var i = 0; i < taps.Count; i++)
        {
            var (x, y) = (downs[i].X, downs[i].Y);
            Assert.True(x == taps[i].X && y == taps[i].Y, $"tap {i} ({taps[i].Kind}) was sent at {taps[i].X},{taps[i].Y} but reached the game at {x},{y}\n{output}");
            Assert.True(i == 0 || downs[i].T >= downs[i - 1].T, $"tap {i} is stamped before the one sent before it\n{output}");
        }
        Assert.True(code == 0, $"exit {code} after SIGTERM\n{app.StandardError}");
    }

    [RealInputFact]
    public void StartScene_PlayButton_OpensTheOverlay()
    {
        var png = Path.Combine(_folder, "shots", "menu.png");
        using var app = AppProcess.Start(["--frames", "900", "--screenshot", png, "--screenshot-at", "120,900", "--data-dir", Path.Combine(_folder, "data")]);

        var window = WaitForMenu(app);
        Send(window, Click(PlayButton.X, PlayButton.Y, 16));
        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        var before = Png.Load(Path.Combine(_folder, "shots", "menu-120.png"));
        var play = before[PlayButton.X, PlayButton.Y + 30];
        Assert.True(IsPlayYellow(play), $"expected the yellow PLAY button at {PlayButton} before the click, found {play}");
        var after = Png.Load(Path.Combine(_folder, "shots", "menu-900.png"));
        Assert.False(IsPlayYellow(after[PlayButton.X, PlayButton.Y + 30]), "the PLAY button is still there after the click");
        // The overlay's pill: a navy band across the top middle, with the level's hint in it.
        var pill = after[150, 55];
        Assert.True(pill.B > pill.R + 15 && pill.R < 80, $"no overlay pill at the top, found {pill}");
    }

    [RealInputFact]
    public void StartScene_TapRightAfterPlay_CrashesAtTheCrossing()
    {
        var png = Path.Combine(_folder, "shots", "crash.png");
        // Tutorial02: its first two lanes cross (the first level's lanes run side by side and never meet).
        using var app = AppProcess.Start(["--frames", "900", "--screenshot", png, "--screenshot-at", "120,900", "--data-dir", Path.Combine(_folder, "data"), "--log-input", "--level", "Tutorial02"]);

        var window = WaitForMenu(app);
        Send(window, Click(PlayButton.X, PlayButton.Y, 16));
        app.WaitForOutput(o => FingerDowns(o).Count >= 1, Guard);
        Send(window, Click(270, 600, 16));
        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        var after = Png.Load(Path.Combine(_folder, "shots", "crash-900.png"));
        after.AssertNotBlank();
        // The first two lanes met: the crash panel (navy) covers the middle.
        var panel = after[270, 540];
        Assert.True(panel.B > panel.R + 15 && panel.B > panel.G + 15 && panel.R < 60, $"no crash panel in the middle, found {panel}");
    }

    [RealInputFact]
    public void NextLevel_ClickedOnce_MovesOneLevelOn()
    {
        var data = Path.Combine(_folder, "data");
        var record = Path.Combine(_folder, "presses.txt");
        var png = Path.Combine(_folder, "shots", "card.png");
        // Tutorial01's lanes never meet: PLAY and a tap for each further lane win it.
        using var app = AppProcess.Start(["--frames", "1800", "--screenshot", png, "--screenshot-at", "120,1200,1800", "--data-dir", data, "--record", record]);

        var window = WaitForMenu(app);
        Send(window, Click(PlayButton.X, PlayButton.Y, 16));
        for (var i = 0; i < 4; i++)
        {
            Thread.Sleep(1500); // the sign moves on to the next lane; a tap before it arrives is not taken
            Send(window, Click(270, 500, 16));
        }
        app.WaitForOutput(o => o.Contains("card-1200.png", StringComparison.Ordinal), Guard);
        var next = GreenButton(Png.Load(Path.Combine(_folder, "shots", "card-1200.png")));
        Assert.True(next is not null, $"no NEXT LEVEL button on the success card\n{File.ReadAllText(record)}");
        Send(window, Click(next.Value.X, next.Value.Y, 0));
        var code = app.WaitForExit(Guard);

        Assert.True(code == 0, $"exit {code}\n{app.StandardError}");
        var presses = File.ReadAllText(record);
        Assert.True(presses.Split('\n').Count(l => l.EndsWith(" next", StringComparison.Ordinal)) == 1, $"one click on NEXT LEVEL was not one press:\n{presses}");
        var save = File.ReadAllText(Path.Combine(data, "Saves", "MainSave.save"));
        Assert.True(save.Contains("{\"Name\":\"PlayerLevel\",\"Value\":\"1\"}", StringComparison.Ordinal), $"progress is not the second level:\n{save}");
    }

    /// <summary>The middle of the widest run of the success card's green on the rows of its lower half; null when there is none.</summary>
    private static (int X, int Y)? GreenButton(Png shot)
    {
        (int X, int Y, int Length)? best = null;
        for (var y = shot.Height / 2; y < shot.Height * 7 / 8; y += 4)
        {
            var run = 0;
            for (var x = 0; x <= shot.Width; x++)
            {
                var c = x < shot.Width ? shot[x, y] : default;
                if (x < shot.Width && c.G > 140 && c.G > c.R + 60 && c.G > c.B + 20)
                {
                    run++;
                    continue;
                }
                if (run > (best?.Length ?? 40))
                {
                    best = (x - (run / 2), y, run);
                }
                run = 0;
            }
        }
        return best is { } b ? (b.X, b.Y) : null;
    }

    /// <summary>Where the main menu's PLAY button is in the 540x960 window.</summary>
    private static readonly (int X, int Y) PlayButton = (270, 763);

    private static bool IsPlayYellow((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 170 and < 230 && c.B < 110;

    /// <summary>Waits until the game's window is on the screen; returns its id.</summary>
    private static string VisibleWindow(AppProcess app) =>
        AppProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>Waits for the first screenshot, so the menu is drawn and the loop runs; returns the window.</summary>
    private static string WaitForMenu(AppProcess app)
    {
        var window = VisibleWindow(app);
        app.WaitForOutput(o => o.Contains("screenshot written", StringComparison.Ordinal), Guard);
        return window;
    }

    /// <summary>Moves the pointer to the tap's place in the window and sends it, in one xdotool run so no time passes between.</summary>
    private static void Send(string window, Tap tap)
    {
        var inv = CultureInfo.InvariantCulture;
        AppProcess.Tool("xdotool", ["mousemove", "--window", window, tap.X.ToString(inv), tap.Y.ToString(inv), .. tap.Xdotool]);
    }

    private static List<(int Index, int X, int Y, double T)> FingerDowns(string output)
    {
        var downs = new List<(int, int, int, double)>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts is ["finger-down", var index, var x, var y, var t])
            {
                var inv = CultureInfo.InvariantCulture;
                downs.Add((int.Parse(index, inv), int.Parse(x, inv), int.Parse(y, inv), double.Parse(t, inv)));
            }
        }
        return downs;
    }
}
