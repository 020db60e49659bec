using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine.Cameras;
using Junction.Engine.Rendering;
using Junction.Engine.Widgets;
using Junction.Game.Menus;
using Junction.Game.Replay;
using Junction.Game.Tests.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>The screen never contradicts the play: a crash stops the hold bar and holds the view, the failure card names the lanes that met.</summary>
public sealed class TruthfulScreenTests : IDisposable
{
    private readonly FixtureGame _game = new("FixtureWindow");

    private static string TextAt(B_UI_MenuSubFrame? menu, string path) =>
        menu!.Transform.Find(path)!.SceneObject.GetComponent<TextGraphic>()!.Text;

    private static bool GameOverShown() => GUIManager.GameOver!.Transform.LocalPosition == Vector3.Zero;

    public static TheoryData<string, double[], string> Crashes => new()
    {
        // The first tap at once: blue meets red while the view blends to the third lane's camera.
        { "during a camera blend", [0.5037, 0.6], "The red lane met the blue lane" },
        // The last tap early: the green cars meet the blue ones in the hold after the last lane.
        { "in the hold", [0.5037, 2.0071, 2.9], "The blue lane met the green lane" },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void ACrash_StopsTheHoldBar_HoldsTheViewStill_AndTheCardNamesTheLanesThatMet(string when, double[] times, string met)
    {
        using var session = _game.Sandbox.Boot();
        var runtime = session.Runtime;
        var presses = times.Select((t, i) => new RecordedPress("FixtureWindow", t, i == 0 ? PressKind.Start : PressKind.Tap)).ToList();
        using var replay = new PressReplay(runtime, presses, _ => { });
        var brain = Camera.MainCamera!.SceneObject.GetComponent<CameraBrain>()!;
        VirtualCamera? shown = null;
        Vector3 forward = default;
        float? bar = null;
        var frames = 0;
        for (var i = 0; i < 900 && !(session.State == GameStates.End && GameOverShown()); i++)
        {
            replay.BeforeFrame(1.0 / 60);
            runtime.Step(1.0 / 60);
            if (session.State != GameStates.End)
            {
                continue;
            }
            var look = Vector3.Transform(Vector3.UnitZ, brain.Transform.Rotation);
            var progress = global::GameManager.instance!.HoldProgress;
            if (frames++ == 0)
            {
                Assert.True(brain.IsBlending || when != "during a camera blend", "the crash came outside a blend");
                shown = brain.ActiveVirtualCamera;
                forward = look;
                bar = progress;
                continue;
            }
            Assert.Same(shown, brain.ActiveVirtualCamera);
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(forward, look), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(turn < 5f, $"{when}: the view turned {turn:0.0} degrees away from the crash"); // the shake alone moves it under 2
            Assert.Equal(bar, progress);
            if (progress is not null)
            {
                Assert.Equal(LevelCards.HoldLostLabel, TextAt(GUIManager.PlayerOverlay, "HoldBar/Label"));
            }
        }
        Assert.True(GameOverShown());
        Assert.Equal([$"level FixtureWindow crashed"], replay.Lines.Select(l => l[..l.LastIndexOf(' ')]));
        Assert.Equal(when == "in the hold", bar is > 0f and < 1f);
        Assert.Equal(met, TextAt(GUIManager.GameOver, "EndingPanel/FailUI/Sub"));
    }

    [Fact]
    public void TheTutorialForecast_ShowsWhereTheTrafficWillBe_WhenTheWaitingCarReachesTheCrossing()
    {
        var session = _game.Session;
        session.Run(1);
        session.PressStart();
        session.Run(0.3); // red drives; blue waits at the sign
        var flow = global::GameManager.instance!;
        var forecast = flow.SceneObject.GetComponent<ArrivalForecast>()!;
        var blue = flow.CarManagersList[1];
        var red = flow.CarManagersList[0];
        var ring = Assert.Single(forecast.Rings);
        // Wait for the forecast to say a tap now arrives in a gap: no ghost near the ring.
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        for (var i = 0; i < 300 && !(forecast.Ghosts.Any() && forecast.Ghosts.Min(g => Flat(g, ring)) >= 3f); i++)
        {
            session.Frame();
        }
        var ghosts = forecast.Ghosts.ToList();
        Assert.NotEmpty(ghosts);
        Assert.True(ghosts.Min(g => Flat(g, ring)) >= 3f);
        // Blue's first car, started now, gets to the ring this many seconds later; red's cars are then at the ghosts.
        var lead = blue.Cars[0].Position;
        var seconds = Flat(lead, ring) / blue.Rate;
        session.Runtime.Input.Tap(session.FreePoint(), time: session.Runtime.WallTime);
        var at = session.Runtime.GameTime;
        while (session.Runtime.GameTime < at + seconds - 1e-6)
        {
            session.Runtime.Step(Math.Min(1.0 / 60, at + seconds - session.Runtime.GameTime));
        }
        Assert.Equal(GameStates.Playing, session.State); // blue arrived in the gap the forecast showed
        Assert.DoesNotContain(forecast.Rings, r => Flat(r, ring) < 0.1f); // blue is on its way: its ring is gone
        foreach (var ghost in ghosts)
        {
            var nearest = red.Cars.Min(c => Flat(c.Position, ghost));
            Assert.True(nearest < 0.2f, $"no red car where the ghost at {ghost} said ({nearest:0.00} away)");
        }
    }

    [Fact]
    public void RetryOnTheSuccessCard_PlaysTheWonLevelAgain_AndKeepsTheWin()
    {
        using var session = _game.Sandbox.Boot();
        var runtime = session.Runtime;
        using var replay = new PressReplay(runtime, [new("FixtureWindow", 0.5037, PressKind.Start), new("FixtureWindow", 2.0071, PressKind.Tap), new("FixtureWindow", 4.2513, PressKind.Tap)], _ => { });
        for (var i = 0; i < 900 && !(session.State == GameStates.End && GameOverShown()); i++)
        {
            replay.BeforeFrame(1.0 / 60);
            runtime.Step(1.0 / 60);
        }
        Assert.Equal(["level FixtureWindow won"], replay.Lines);
        Assert.True(GUIManager.GameOver!.ShowsSuccess);
        Assert.StartsWith("Combo: lanes started under 3 s apart", TextAt(GUIManager.GameOver, "EndingPanel/SuccessUI/ComboRule"), StringComparison.Ordinal);
        var won = session.Level;
        int Saved(Enum_MainSave key) => SaveSystem.GetDataInt(Enum_Saves.MainSave, key);
        var progress = (Saved(Enum_MainSave.TutorialPlayed), Saved(Enum_MainSave.PlayerLevel));

        session.PressRetry();
        session.Run(0.5);
        Assert.Equal(GameStates.Start, session.State);
        Assert.Equal("FixtureWindow", session.Level!.Name);
        Assert.NotSame(won, session.Level);
        Assert.Equal(progress, (Saved(Enum_MainSave.TutorialPlayed), Saved(Enum_MainSave.PlayerLevel)));
    }

    public void Dispose() => _game.Dispose();
}
