using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Engine.Widgets;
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
        ui.UpdateLayout();
        var scale = ui.Mapping.Scale;
        var small = new List<string>();
        foreach (var root in session.Runtime.Roots)
        {
            var labels = new List<TextGraphic>();
            root.GetComponentsInChildren(labels, includeInactive: true);
            foreach (var label in labels)
            {
                var rect = label.SceneObject.GetComponent<RectTransform>();
                var unit = scale * (rect?.CanvasScale.Y ?? 1f);
                foreach (var run in label.Runs)
                {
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
    public void InLevelsWithTrafficFromTheStart_TheCardSaysPlayIsTimed_AndNoMenuCoversTheMovingLaneAtTheCrossing()
    {
        using var session = GameSession.Boot(_data);
        session.Runtime.ScreenSize = (Width, Height);
        SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed, 1);
        var levels = B_LC_LevelManager.instance!;
        var moving = 0;
        var covered = new List<string>();
        for (var i = 0; i < levels.MainLevels.Count; i++)
        {
            var index = i;
            session.Runtime.Invoke(() => levels.LoadInLevel(index));
            session.Run(1);
            var flow = global::GameManager.instance!;
            var card = GUIManager.Main!.Transform.Find("TitleCard")!.SceneObject;
            var rule = GUIManager.Main.Transform.Find("ButtonPanel/Hint")!.SceneObject.GetComponent<TextGraphic>()!.Text;
            if (flow.NowStartCarManagersList.Count == 0)
            {
                Assert.True(card.ActiveSelf, $"{levels.CurrentLevel!.Name}: the title card shows");
                continue;
            }
            moving++;
            Assert.False(card.ActiveSelf, $"{levels.CurrentLevel!.Name}: the title card gives way");
            Assert.Equal(LevelCards.MovingRule, rule);
            Assert.Contains("PLAY", rule, StringComparison.Ordinal);
            foreach (var lane in flow.NowStartCarManagersList)
            {
                foreach (var p in NearTheCrossing(lane))
                {
                    var (screen, inFront) = Camera.MainCamera!.WorldToScreenPoint(p, Width, Height);
                    if (inFront && screen.X is >= 0 and < Width && screen.Y is >= 0 and < Height && CoveringImage(screen) is { } image)
                    {
                        covered.Add($"{levels.CurrentLevel.Name}: {lane.SceneObject.Name} at {p} (screen {screen.X:0},{screen.Y:0}) under {image}");
                    }
                }
            }
        }
        Assert.True(moving > 0, "some shipped level has traffic from the start");
        Assert.Empty(covered);
    }

    // Points of the lane's line within five units of the crossing at the world origin.
    private static IEnumerable<Vector3> NearTheCrossing(CarManager lane)
    {
        var first = lane._CreateCar.firstPosition;
        var alongX = MathF.Abs(lane.Target.Position.X) > MathF.Abs(lane.Target.Position.Z);
        for (var s = -5f; s <= 5f; s += 0.5f)
        {
            yield return alongX ? new Vector3(s, 0.5f, first.Z) : new Vector3(first.X, 0.5f, s);
        }
    }

    private static string? CoveringImage(Vector2 screen)
    {
        var ui = WidgetSystem.For(GameRuntime.Require());
        ui.UpdateLayout();
        var images = new List<Image>();
        GUIManager.Main!.SceneObject.GetComponentsInChildren(images);
        foreach (var image in images)
        {
            if (image.Enabled && image.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                var r = ui.Mapping.CanvasToScreen(rect.CanvasRect);
                if (screen.X >= r.X && screen.X <= r.X + r.Width && screen.Y >= r.Y && screen.Y <= r.Y + r.Height)
                {
                    return image.SceneObject.Name;
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        GameStatics.Reset();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
