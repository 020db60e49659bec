using Base;
using Base.UI;
using Junction.Desktop.Rendering;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Levels;
using Junction.Game.Menus;
using Junction.Session;

namespace Junction.Desktop.Tests;

/// <summary>The menus' words against the shipped faces' real widths: every label fits its panel, at a legible size.</summary>
[Collection("Render")]
public sealed class CardTextFitTests : IDisposable
{
    // 16 px at the default 540x960 window, whose canvas is 1080 units wide.
    private const float MinUnits = 32f;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-fit-" + Guid.NewGuid().ToString("N"));
    private readonly FontMetrics _metrics = FontMetrics.Load();
    private readonly List<string> _problems = [];

    [Fact]
    public void EveryLabelOnAPanel_FitsIt_AtLegibleSize_ForTheShippedTips_TheLongestAllowedTip_TheLongestTitles_AndTheClearedLine()
    {
        using var session = GameSession.Boot(_data);
        session.Runtime.ScreenSize = (540, 960);
        var levels = B_LC_LevelManager.instance!;
        var menus = GUIManager.Main!.Transform.Parent!;

        // The tips are shown on the tutorial levels' cards: each through the real scene.
        for (var i = 0; i < levels.TutorialLevels.Count; i++)
        {
            var index = i;
            session.Runtime.Invoke(() => levels.LoadInLevel(index));
            session.Run(0.1);
            CheckAll(menus, levels.CurrentLevel!.Name);
        }

        // The longest words the cards can be given: a tip at the reader's limit, the longest level names, the cleared line.
        var tip = string.Concat(Enumerable.Repeat("Wait for the cars to pass, then tap. ", 4))[..LevelDescriptionReader.MaxTipLength];
        var last = levels.MainLevels[^1].Name;
        var counted = LevelCards.TitleOf(levels, last);
        var random = LevelCards.TitleOf(levels, last, random: true);
        var longestTitle = counted.Length >= random.Length ? counted : random;
        Set(menus, "MainMenu/ButtonPanel/Hint", tip);
        Set(menus, "MainMenu/TitleCard/Tagline", longestTitle);
        Set(menus, "MainMenu/ButtonPanel/Level", longestTitle);
        Set(menus, "PlayerOverlay/LevelPill/LevelName", longestTitle);
        Set(menus, "GameOverMenu/EndingPanel/SuccessUI/Sub", LevelCards.AllCleared);
        CheckAll(menus, "longest texts");
        Set(menus, "GameOverMenu/EndingPanel/SuccessUI/Sub", longestTitle + " cleared");
        CheckAll(menus, "longest texts");

        // The parts shown later: the fail card and the hint banner.
        menus.Find("GameOverMenu/EndingPanel/FailUI")!.SceneObject.SetActive(true);
        menus.Find("HintBanner")!.SceneObject.SetActive(true);
        CheckAll(menus, "fail card and hint banner");

        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
    }

    private static void Set(Transform root, string path, string text) =>
        root.Find(path)!.SceneObject.GetComponent<TextGraphic>()!.Text = text;

    private void CheckAll(Transform menus, string when)
    {
        var ui = WidgetSystem.For(GameRuntime.Require());
        ui.UpdateLayout();
        var labels = new List<TextGraphic>();
        menus.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels)
        {
            if (label.SceneObject.ActiveInHierarchy && label.Text.Trim().Length > 0 && Panel(label) is { } panel)
            {
                Check(label, panel, when);
            }
        }
    }

    private void Check(TextGraphic label, Image panel, string when)
    {
        var box = label.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        var back = panel.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        var name = $"{when}: {label.SceneObject.Name} '{label.Text}'";
        if (box.X < back.X - 0.5f || box.X + box.Width > back.X + back.Width + 0.5f)
        {
            _problems.Add($"{name}: its box ({box.X:0}..{box.X + box.Width:0}) is wider than its panel {panel.SceneObject.Name} ({back.X:0}..{back.X + back.Width:0})");
        }
        // A line wider than its box is drawn smaller to fit: it must still be legible.
        var widest = WidestLine(label);
        var drawn = label.FontSize * MathF.Min(1f, box.Width / widest);
        if (drawn < MinUnits - 0.01f)
        {
            _problems.Add($"{name}: {widest:0} units wide in a box of {box.Width:0}, so drawn {drawn:0.0} units high, under {MinUnits}");
        }
    }

    // The widest line as the renderer lays it out, in canvas units.
    private float WidestLine(TextGraphic label)
    {
        float widest = 0f, line = 0f;
        foreach (var run in label.Runs)
        {
            if (run.NewLine)
            {
                line = 0f;
            }
            line += _metrics.Measure(run.Text, run.Size > 0f ? run.Size : label.FontSize, label.Bold || run.Bold, label.LetterSpacing);
            widest = MathF.Max(widest, line);
        }
        return widest;
    }

    // The nearest drawn backing behind the label: its own object's parents up to the canvas.
    private static Image? Panel(TextGraphic label)
    {
        for (var t = label.SceneObject.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Image>() is { Enabled: true } image && t.SceneObject.GetComponent<RectTransform>() is not null)
            {
                return image;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
