/*
 * Boots the game with a fresh data folder, sets the window size and measures what the menus would
 * put on the screen. One test turns each label's font size into pixels. The other loads the main
 * levels in turn, waits in Settle for the camera, then projects points of the lanes and the sign
 * to the screen and asks CoveringWidget whether a menu widget lies over them. Failures are
 * collected as text, so a single run lists them all.
 */
using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Engine.Widgets;
using Junction.Game.Menus;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>The menus at the default 540x960 window: every word legible, and the title card out of the way of moving traffic.</summary>
public sealed class LegibleMenusTests : IDisposable
{
    private const float MinPixels = 16f;
    private const int Width = 540;
    private const int Height = 960;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-menus-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void EveryLabelOfTheGame_IsAtLeast16PixelsTall_At540x960()
    {
        using var session = GameSession.Boot(_data);
        session.Runtime.ScreenSize = (Width, Height);
        session.Run(1);
        var ui = WidgetSystem.For(session.Runtime);
        // Layout must be up to date before the scale and each CanvasScale are read, or the sizes
        // would belong to an earlier layout.
        ui.UpdateLayout();
        var scale = ui.Mapping.Scale;
        var small = new List<string>();
        foreach (var root in session.Runtime.Roots)
        {
            var labels = new List<TextGraphic>();
            // Inactive objects are included, so cards hidden at this moment are measured too.
            root.GetComponentsInChildren(labels, includeInactive: true);
            foreach (var label in labels)
            {
                var rect = label.SceneObject.GetComponent<RectTransform>();
                var unit = scale * (rect?.CanvasScale.Y ?? 1f);
                foreach (var run in label.Runs)
                {
                    // A run's own size wins when above zero, otherwise the label's FontSize
                    // applies. At a scale of 0.5 and a CanvasScale of 1, a run of size 0 in a
                    // label of 30 gives 15 px and is reported.
                    var px = (run.Size > 0f ? run.Size : label.FontSize) * unit;
                    if (px < MinPixels && run.Text.Trim().Length > 0)
                    {
                        small.Add($"{label.SceneObject.Name} '{run.Text}': {px:0.0} px");
                    }
                }
            }
        }
        Assert.Empty(small);
    }

    [Fact]
    public void InLevelsWithTrafficFromTheStart_TheCardSaysPlayIsTimed_NamesTheLevel_AndCoversNeitherTheMovingLaneNorTheSign()
    {
        using var session = GameSession.Boot(_data);
        session.Runtime.ScreenSize = (Width, Height);
        // Saved before the first load because the indexes below are places in MainLevels, not
        // among the tutorials.
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        var levels = B_LC_LevelManager.instance!;
        var moving = 0;
        var covered = new List<string>();
        for (var i = 0; i < levels.MainLevels.Count; i++)
        {
            // A for loop has one shared i, so the lambda gets its own copy.
            var index = i;
            session.Runtime.Invoke(() => levels.LoadInLevel(index));
            Settle(session);
            var flow = global::GameManager.instance!;
            var card = GUIManager.Main!.Transform.Find("TitleCard")!.SceneObject;
            var rule = GUIManager.Main.Transform.Find("ButtonPanel/Hint")!.SceneObject.GetComponent<TextGraphic>()!.Text;
            // No lane moves from the start here, so the card may stay up and the checks on
            // covering are skipped.
            if (flow.NowStartCarManagersList.Count == 0)
            {
                Assert.True(card.ActiveSelf, $"{levels.CurrentLevel!.Name}: the title card shows");
                continue;
            }
            moving++;
            Assert.False(card.ActiveSelf, $"{levels.CurrentLevel!.Name}: the title card gives way");
            Assert.Equal(LevelCards.MovingRule, rule);
            Assert.Contains("PLAY", rule, StringComparison.Ordinal);
            var name = GUIManager.Main.Transform.Find("ButtonPanel/Level")!.SceneObject;
            Assert.True(name.ActiveInHierarchy, $"{levels.CurrentLevel.Name}: the card names the level");
            Assert.Equal(GUIManager.PlayerOverlay!.Transform.Find("LevelPill/LevelName")!.SceneObject.GetComponent<TextGraphic>()!.Text, name.GetComponent<TextGraphic>()!.Text);
            var sign = levels.CurrentLevel.GetComponentInChildren<Sign>()!.Transform.Position;
            var marks = flow.NowStartCarManagersList.SelectMany(lane => NearTheCrossing(lane).Select(p => (What: lane.SceneObject.Name, At: p)))
                .Concat(AroundTheSign(sign).Select(p => (What: "the sign", At: p)));
            foreach (var (what, p) in marks)
            {
                var (screen, inFront) = Camera.MainCamera!.WorldToScreenPoint(p, Width, Height);
                // Points behind the camera or outside the window are left out: the player can't
                // see them, so nothing can cover them.
                if (inFront && screen.X is >= 0 and < Width && screen.Y is >= 0 and < Height && CoveringWidget(screen) is { } widget)
                {
                    covered.Add($"{levels.CurrentLevel.Name}: {what} at {p} (screen {screen.X:0},{screen.Y:0}) under {widget}");
                }
            }
        }
        // Without this, a set of levels with no early traffic would pass with nothing checked.
        Assert.True(moving > 0, "some shipped level has traffic from the start");
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    // Runs until the camera has come to rest on the new level, where the player sees the card.
    private static void Settle(GameSession session)
    {
        // Comparisons with NaN are false, so the first frame can't count as rest and at least two
        // frames are run.
        var last = new Vector3(float.NaN);
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            session.Frame();
            var now = Camera.MainCamera!.Transform.Position;
            // The distance is squared, so 1e-8 means a move of less than 0.0001 units in one
            // frame.
            if (Vector3.DistanceSquared(now, last) < 1e-8f)
            {
                return;
            }
            last = now;
        }
        Assert.Fail("the camera never came to rest on the level");
    }

    // Points of the lane's line within five units of the crossing at the world origin.
    private static IEnumerable<Vector3> NearTheCrossing(CarManager lane)
    {
        var first = lane._CreateCar.firstPosition;
        // The larger part of the target's position tells which way the road runs: a target at X
        // 30, Z 2 means along X, with Z held at the first car's position.
        var alongX = MathF.Abs(lane.Target.Position.X) > MathF.Abs(lane.Target.Position.Z);
        // Steps of 0.5 are exact in binary, so the loop reaches 5 itself and gives 21 points.
        for (var s = -5f; s <= 5f; s += 0.5f)
        {
            yield return alongX ? new Vector3(s, 0.5f, first.Z) : new Vector3(first.X, 0.5f, s);
        }
    }

    // The sign's foot and a sign's width around it.
    private static IEnumerable<Vector3> AroundTheSign(Vector3 at)
    {
        yield return at;
        foreach (var d in new[] { new Vector3(0.6f, 0, 0), new Vector3(-0.6f, 0, 0), new Vector3(0, 0, 0.6f), new Vector3(0, 0, -0.6f), new Vector3(0, 1.2f, 0) })
        {
            yield return at + d;
        }
    }

    // The main menu's panel or text line (the whole box a label may draw in) over a screen point, if any.
    private static string? CoveringWidget(Vector2 screen)
    {
        var ui = WidgetSystem.For(GameRuntime.Require());
        // The rectangles below come from the layout, so it is brought up to date first.
        ui.UpdateLayout();
        var graphics = new List<Graphic>();
        GUIManager.Main!.SceneObject.GetComponentsInChildren(graphics);
        foreach (var graphic in graphics)
        {
            // Blank text covers nothing; an Image counts whatever its colour, and other graphics
            // are ignored.
            var drawn = graphic is TextGraphic text ? text.Text.Trim().Length > 0 : graphic is Image;
            if (drawn && graphic.IsActiveAndEnabled && graphic.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                var r = ui.Mapping.CanvasToScreen(rect.CanvasRect);
                // Edges count as covered. The first match is returned, which need not be the
                // topmost widget, as the name only serves the failure message.
                if (screen.X >= r.X && screen.X <= r.X + r.Width && screen.Y >= r.Y && screen.Y <= r.Y + r.Height)
                {
                    return graphic.SceneObject.Name;
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
