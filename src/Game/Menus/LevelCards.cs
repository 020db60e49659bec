using System.Globalization;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Gameplay;
using Junction.Game.Levels;
using Junction.Game.Persistence;
using Junction.Game.Replay;

namespace Junction.Game.Menus;

/// <summary>Keeps the menus' words in step with the level: its name and tip, the crash label, the hold after the last lane, and the success card's stars, score and best.</summary>
/// <remarks>
/// Lives on the menus' canvas. It subscribes to the hub as a constant listener once the boot has made the
/// hub (at its first frame) and fills the cards of the level loaded then. Text changes only on those
/// events, never per frame; per frame it fills the hold bar while the level is held after its last lane, and
/// brings the success card's stars in one by one once the card is up. A scene that pins one level or plays
/// no traffic keeps the texts it set on the menus: the cards then stay as they are. The score and the best
/// combo are the gameplay's (<see cref="LevelScore"/>); the card only shows them.
/// </remarks>
public sealed class LevelCards : Behaviour
{
    /// <summary>The tap prompt shown while a level is played.</summary>
    /// <remarks>A car started when its crossing has just cleared arrives with the next car: the tap is timed for the gap it will meet.</remarks>
    public const string TapPrompt = "Tap so your car arrives in a gap";

    /// <summary>The label that replaces the tap prompt the moment two cars meet.</summary>
    public const string CrashLabel = "CRASH!";

    /// <summary>The main menu's rule line when the level gives no tip.</summary>
    public const string DefaultRule = "Start each lane of cars\n<i>one at a time</i> - never let two meet";

    /// <summary>The main menu's line when traffic drives from the start: the press on PLAY is already timed.</summary>
    public const string MovingRule = "Traffic is already moving:\nPLAY starts the first lane - <i>time it</i>";

    /// <summary>The success card's line after the last main level, shown once, before the random levels.</summary>
    public const string AllCleared = "Every level cleared!\nFrom now on they come at random";

    /// <summary>The hold bar's words while the level is held after its last lane.</summary>
    public const string HoldingLabel = "Keep it clear\u2026";

    /// <summary>The hold bar's words once the hold is over and the level won.</summary>
    public const string HeldLabel = "Junction clear!";

    /// <summary>The hold bar's words when two cars met before the hold was over: the bar stops where it was.</summary>
    public const string HoldLostLabel = "Not held: two cars met";

    /// <summary>Milliseconds between two stars coming in on the success card.</summary>
    public const int StarMilliseconds = 300;

    /// <summary>A star earned.</summary>
    public const char StarOn = '\u2605';

    /// <summary>A star not earned.</summary>
    public const char StarOff = '\u2606';

    // With traffic from the start the panel at the foot of the screen holds the whole card, top to bottom:
    // the level's name (placed so in the template), the two rule lines, then PLAY. Places are within the panel, in canvas units.
    // The panel ends above the row of LEVELS and settings at the foot.
    private static readonly System.Numerics.Vector2 MovingPanelAt = new(0f, -595f);
    private static readonly System.Numerics.Vector2 MovingPanelSize = new(900f, 480f);
    private static readonly System.Numerics.Vector2 MovingRuleAt = new(0f, 100f);
    private static readonly System.Numerics.Vector2 MovingPlayAt = new(0f, -125f);

    private static readonly Color Go = Color.Parse("#30A46C");
    private static readonly Color Stop = Color.Parse("#E5484D");
    private static readonly Color StarGold = Color.Parse("#FFC83D");
    private static readonly Color StarDim = Color.Parse("#FFFFFF40");

    private IReadOnlyDictionary<string, LevelSolution>? _solutions;
    private readonly Transform?[] _stars = new Transform?[3];
    private bool _starsPending;
    private RectTransform? _holdFill;
    private float _holdWidth;
    private bool _holdShown;
    private bool _held;
    private bool _holdLost;
    private int _lastStars;

    private string _levelName = "";
    private string _levelTitle = "";
    private bool _subscribed;
    private bool _traffic;
    private readonly Dictionary<RectTransform, (System.Numerics.Vector2 At, System.Numerics.Vector2 Size)> _places = [];
    private Color? _ruleColor;

    /// <summary>The level's place in its list, as the player reads it ("Level 7 of 22"), or empty.</summary>
    public string LevelTitle => _levelTitle;

    /// <summary>Stars of the last level won, 1 to 3; 0 before any.</summary>
    public int LastStars => _lastStars;

    /// <summary>"Tutorial 2 of 3" or "Level 7 of 22" for the level called <paramref name="name"/>; empty when it is in neither list.</summary>
    /// <remarks>Once every main level is cleared (<paramref name="random"/>) they come at random, and a count would read as progress lost: "Level 7 · random".</remarks>
    public static string TitleOf(B_LC_LevelManager levels, string name, bool random = false)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var tutorial = IndexOf(levels.TutorialLevels, name);
        if (tutorial >= 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"Tutorial {tutorial + 1} of {levels.TutorialLevels.Count}");
        }
        var main = IndexOf(levels.MainLevels, name);
        if (main < 0)
        {
            return "";
        }
        return random
            ? string.Create(CultureInfo.InvariantCulture, $"Level {main + 1} \u00B7 random")
            : string.Create(CultureInfo.InvariantCulture, $"Level {main + 1} of {levels.MainLevels.Count}");
    }

    protected override void Start()
    {
        Subscribe();
        OnLevelLoaded();
    }

    /// <summary>Three stars as text: <paramref name="stars"/> filled, the rest hollow.</summary>
    public static string StarText(int stars) => stars switch
    {
        <= 0 => "\u2606\u2606\u2606",
        1 => "\u2605\u2606\u2606",
        2 => "\u2605\u2605\u2606",
        _ => "\u2605\u2605\u2605",
    };

    /// <summary>The success card's line on the closest call: what it was, and what gives the third star.</summary>
    /// <param name="closest">The play's closest call in world units; infinity when no lanes crossed.</param>
    /// <param name="safest">The level's safest figure (see <see cref="ClosestCall.Stars"/>).</param>
    public static string GoalLine(float closest, float safest)
    {
        if (!float.IsFinite(closest))
        {
            return "No lanes cross here: a clean run is \u2605\u2605\u2605";
        }
        return ClosestCall.Stars(closest, safest) == 3
            ? string.Create(CultureInfo.InvariantCulture, $"Closest call <b>{closest:0.0} m</b>: perfectly timed")
            : string.Create(CultureInfo.InvariantCulture, $"Closest call <b>{closest:0.0} m</b> \u00B7 \u2605\u2605\u2605 needs <b>{ClosestCall.ThreeStarGap(safest):0.0} m</b>");
    }

    protected override void Update()
    {
        UpdateHold(B_GM_GameManager.instance);
        if (_starsPending && GUIManager.GameOver is { } gameOver && gameOver.Transform.LocalPosition == System.Numerics.Vector3.Zero)
        {
            _starsPending = false;
            RevealStars();
        }
    }

    // The 2500 ms after the last lane fill a bar: the player sees the level being held, then won.
    private void UpdateHold(B_GM_GameManager? game)
    {
        var progress = _traffic && game?.CurrentGameState is GameStates.Playing or GameStates.End ? GameManager.instance?.HoldProgress : null;
        if (progress is null)
        {
            if (_holdShown)
            {
                ShowHold(false);
            }
            return;
        }
        if (!_holdShown)
        {
            ShowHold(true);
        }
        if (_holdFill is { } fill)
        {
            var width = MathF.Max(fill.SizeDelta.Y, _holdWidth * progress.Value);
            if (MathF.Abs(fill.SizeDelta.X - width) > 0.5f)
            {
                fill.SizeDelta = new System.Numerics.Vector2(width, fill.SizeDelta.Y);
                fill.AnchoredPosition = new System.Numerics.Vector2((width - _holdWidth) / 2f, fill.AnchoredPosition.Y);
                fill.MarkDirty();
            }
        }
        var crashed = GameManager.instance?.CrashedAt is not null;
        var held = !crashed && progress.Value >= 1f && game!.CurrentGameState == GameStates.End;
        if ((held != _held || crashed != _holdLost) && GUIManager.PlayerOverlay is { } overlay)
        {
            _held = held;
            _holdLost = crashed;
            SetText(overlay.Transform, "HoldBar/Label", crashed ? HoldLostLabel : held ? HeldLabel : HoldingLabel);
        }
    }

    private void ShowHold(bool show)
    {
        _holdShown = show;
        _held = false;
        _holdLost = false;
        if (GUIManager.PlayerOverlay is not { } overlay || overlay.Transform.Find("HoldBar") is not { } bar)
        {
            return;
        }
        bar.SceneObject.SetActive(show);
        SetText(overlay.Transform, "HoldBar/Label", HoldingLabel);
        if (bar.Find("Track/Fill")?.SceneObject.GetComponent<RectTransform>() is { } fill && bar.Find("Track")?.SceneObject.GetComponent<RectTransform>() is { } track)
        {
            _holdFill = fill;
            _holdWidth = track.SizeDelta.X;
            fill.SizeDelta = new System.Numerics.Vector2(fill.SizeDelta.Y, fill.SizeDelta.Y);
            fill.AnchoredPosition = new System.Numerics.Vector2((fill.SizeDelta.Y - _holdWidth) / 2f, fill.AnchoredPosition.Y);
            fill.MarkDirty();
        }
    }

    // The card is up: its stars come in one after another, the earned ones gold.
    private async void RevealStars()
    {
        for (var k = 0; k < _stars.Length; k++)
        {
            if (_stars[k] is not { } star || star.SceneObject.IsDestroyed)
            {
                continue;
            }
            Tweens.Scale(star, System.Numerics.Vector3.One, 0.2f);
            await Delay.GameMilliseconds(StarMilliseconds, this);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && B_CES_CentralEventSystem.IsStrapped)
        {
            B_CES_CentralEventSystem.OnAfterLevelLoaded.DeleteFunction(OnLevelLoaded);
            B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.DeleteFunction(OnCrash);
            B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.DeleteFunction(OnWon);
        }
    }

    private void Subscribe()
    {
        if (_subscribed || !B_CES_CentralEventSystem.IsStrapped)
        {
            return;
        }
        B_CES_CentralEventSystem.OnAfterLevelLoaded.AddFunction(OnLevelLoaded, true);
        B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.AddFunction(OnCrash, true);
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.AddFunction(OnWon, true);
        _subscribed = true;
    }

    private void OnLevelLoaded()
    {
        _starsPending = false;
        var levels = B_LC_LevelManager.instance;
        var level = levels?.CurrentLevel;
        _traffic = false;
        if (levels is null || level is null || !string.IsNullOrEmpty(levels.FixedLevelPath) || level.GetComponent<GameManager>() is not { } flow)
        {
            _levelName = "";
            _levelTitle = "";
            return;
        }
        _traffic = true;
        _levelName = level.Name;
        _levelTitle = levels.IsMadeInPlay && levels.Made is { } made ? MadeTitle(made) : TitleOf(levels, level.Name, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.GameFinished) == 1);

        var moving = flow.NowStartCarManagersList.Count > 0;
        var tip = level.GetComponentInChildren<LevelCaption>(includeInactive: true)?.Tip;
        if (GUIManager.Main is { } main)
        {
            // With traffic moving from the start the title card would hide the lane that drives across the
            // crossing: the panel at the foot of the screen takes its level name, above the rule lines that say
            // the press on PLAY is timed, above PLAY itself.
            main.Transform.Find("TitleCard")?.SceneObject.SetActive(!moving);
            main.Transform.Find("ButtonPanel/Level")?.SceneObject.SetActive(moving);
            Place(main.Transform, "ButtonPanel", moving, MovingPanelAt, MovingPanelSize);
            Place(main.Transform, "ButtonPanel/Hint", moving, MovingRuleAt, null);
            Place(main.Transform, "ButtonPanel/BTN_Start", moving, MovingPlayAt, null);
            SetText(main.Transform, "TitleCard/Tagline", _levelTitle.Length > 0 ? _levelTitle : TapPrompt);
            SetText(main.Transform, "ButtonPanel/Level", _levelTitle);
            SetText(main.Transform, "ButtonPanel/Hint", moving ? MovingRule : string.IsNullOrWhiteSpace(tip) ? DefaultRule : tip);
            if (main.Transform.Find("ButtonPanel/Hint")?.SceneObject.GetComponent<TextGraphic>() is { } rule)
            {
                // The timed press is the one thing to take in: full strength.
                _ruleColor ??= rule.Color;
                rule.Color = moving ? Color.White : _ruleColor.Value;
                rule.Bold = moving;
            }
            // A made level wanted and not ready yet (an endless run just started): the menu says so over the level under it.
            levels.Made?.ShowWaiting();
        }
        if (GUIManager.PlayerOverlay is { } overlay)
        {
            // The name sits on a pill of its own, so it reads over any ground; no name, no pill.
            SetText(overlay.Transform, "LevelPill/LevelName", _levelTitle);
            overlay.Transform.Find("LevelPill")?.SceneObject.SetActive(_levelTitle.Length > 0);
            SetText(overlay.Transform, "ShowcasePill/GameStateShowcase", TapPrompt);
            SetColor(overlay.Transform, "ShowcasePill/Dot", Go);
        }
    }

    /// <summary>The title of a made level in play: "Endless · junction 3" or "Daily · 2027-01-04".</summary>
    public static string MadeTitle(MadeRun made)
    {
        ArgumentNullException.ThrowIfNull(made);
        return made.Mode == MadeMode.Daily
            ? "Daily \u00B7 " + made.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"Endless \u00B7 junction {made.RunLength + 1}");
    }

    /// <summary>The card's line on an endless run: its length and score, and the bests kept.</summary>
    public static string RunLine(int length, int score, RunBests bests)
    {
        ArgumentNullException.ThrowIfNull(bests);
        return string.Create(CultureInfo.InvariantCulture, $"Run <b>{length}</b> {(length == 1 ? "junction" : "junctions")}   Score <b>{score}</b>\nBest run <b>{bests.BestLength}</b>   Best score <b>{bests.BestScore}</b>");
    }

    private void OnCrash()
    {
        if (!_traffic)
        {
            return;
        }
        if (GUIManager.PlayerOverlay is { } overlay)
        {
            SetText(overlay.Transform, "ShowcasePill/GameStateShowcase", CrashLabel);
            SetColor(overlay.Transform, "ShowcasePill/Dot", Stop);
        }
        if (GUIManager.GameOver is { } gameOver)
        {
            var lanes = GameManager.instance?.CrashedLanes;
            SetText(gameOver.Transform, "EndingPanel/FailUI/Sub", MetLine(lanes?.First?.Style.Name, lanes?.Second?.Style.Name));
            // Under the lanes that met: an endless run's figures and bests, as the crash ended it; else nothing.
            SetText(gameOver.Transform, "EndingPanel/FailUI/Stats", B_LC_LevelManager.instance is { IsMadeInPlay: true, Made: { Mode: MadeMode.Endless } made }
                ? RunOverLine(made.RunLength, made.RunScore, RunBests.For(Runtime))
                : "");
        }
    }

    /// <summary>The crash card's line when an endless run ends: "Run over", its length and score, and the bests kept.</summary>
    public static string RunOverLine(int length, int score, RunBests bests)
    {
        ArgumentNullException.ThrowIfNull(bests);
        return string.Create(CultureInfo.InvariantCulture, $"Run over: <b>{length}</b> {(length == 1 ? "junction" : "junctions")}   Score <b>{score}</b>\nBest run <b>{bests.BestLength}</b>   Best score <b>{bests.BestScore}</b>");
    }

    /// <summary>The failure card's line: which lanes met, by their colours ("The red lane met the blue lane").</summary>
    public static string MetLine(string? first, string? second) => (first, second) switch
    {
        ({ } a, { } b) when a == b => $"Two cars of the {a} lane met",
        ({ } a, { } b) => $"The {a} lane met the {b} lane",
        _ => FailedLine,
    };

    /// <summary>The failure card's line when the lanes that met are not known.</summary>
    public const string FailedLine = "Two cars met at the junction";

    private void OnWon()
    {
        if (_levelName.Length == 0)
        {
            return;
        }
        var score = LevelScore.instance?.Points ?? 0;
        var runtime = Runtime;
        if (B_LC_LevelManager.instance is { IsMadeInPlay: true, Made: { } made })
        {
            OnMadeWon(runtime, made, score);
            return;
        }
        var table = BestScores.For(runtime);
        var newBest = table.Record(_levelName, score);
        var best = table.Of(_levelName) ?? score;
        var levels = B_LC_LevelManager.instance;
        var lastMain = levels is not null && levels.MainLevels.Count > 0 && IndexOf(levels.MainLevels, _levelName) == levels.MainLevels.Count - 1;
        var firstTimeAllCleared = lastMain && SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.GameFinished) == 0;
        var closest = GameManager.instance?.ClosestCall.Closest ?? float.PositiveInfinity;
        var safest = SafestOf(runtime, _levelName);
        var stars = _lastStars = ClosestCall.Stars(closest, safest);
        table.RecordStars(_levelName, stars);
        if (GUIManager.GameOver is not { } gameOver)
        {
            return;
        }
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/Goal", GoalLine(closest, safest));
        ShowStars(gameOver, stars);
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/Sub", firstTimeAllCleared ? AllCleared : _levelTitle.Length > 0 ? _levelTitle + " cleared" : "Every car made it through");
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/ComboRule", ComboRule(runtime));
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/Stats", string.Create(
            CultureInfo.InvariantCulture,
            $"Score <b>{score}</b>   Best combo <b>{LevelScore.instance?.BestCombo ?? 0}</b>\n{(newBest ? "New best!" : "Best")} <b>{best}</b>   Best stars {StarText(table.StarsOf(_levelName))}"));
    }

    // A made level won: the run's or the day's figures and bests instead of the level's own (its name is never seen again).
    private void OnMadeWon(GameRuntime runtime, MadeRun made, int score)
    {
        made.Won(score);
        var bests = RunBests.For(runtime);
        var closest = GameManager.instance?.ClosestCall.Closest ?? float.PositiveInfinity;
        var safest = made.SolutionOf(_levelName)?.Safest is { } gap ? (float)gap : float.NaN;
        var stars = _lastStars = ClosestCall.Stars(closest, safest);
        if (GUIManager.GameOver is not { } gameOver)
        {
            return;
        }
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/Goal", GoalLine(closest, safest));
        ShowStars(gameOver, stars);
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/Sub", _levelTitle + " cleared");
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/ComboRule", ComboRule(runtime));
        SetText(gameOver.Transform, "EndingPanel/SuccessUI/Stats", made.Mode == MadeMode.Daily
            ? string.Create(CultureInfo.InvariantCulture, $"Score <b>{score}</b>   Best combo <b>{LevelScore.instance?.BestCombo ?? 0}</b>\nBest today <b>{bests.DailyBest(made.Date) ?? score}</b>")
            : RunLine(made.RunLength, made.RunScore, bests));
    }

    private void ShowStars(UI_Gameover gameOver, int stars)
    {
        for (var k = 0; k < _stars.Length; k++)
        {
            _stars[k] = gameOver.Transform.Find("EndingPanel/SuccessUI/Stars/Star" + (k + 1).ToString(CultureInfo.InvariantCulture));
            if (_stars[k] is { } star)
            {
                star.LocalScale = System.Numerics.Vector3.Zero;
                if (star.SceneObject.GetComponent<TextGraphic>() is { } glyph)
                {
                    glyph.Text = k < stars ? StarOn.ToString() : StarOff.ToString();
                    glyph.Color = k < stars ? StarGold : StarDim;
                }
            }
        }
        _starsPending = true;
    }

    /// <summary>What the combo counts, in the scene's own figures: the seconds each start adds and the points a hit is worth.</summary>
    public static string ComboRule(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (ComboSystem.instance is not { } combo || combo.addingComboTime <= 0f)
        {
            return "";
        }
        // The countdown drains 0.1 of combo time per physics step.
        var seconds = combo.addingComboTime / 0.1f * runtime.Options.FixedDeltaTime;
        return string.Create(CultureInfo.InvariantCulture, $"Combo: lanes started under {seconds:0.#} s apart, +{LevelScore.ComboPoints} each in a row");
    }

    // The checker's safest figure for the level; a missing or broken solutions file is logged once and the default used.
    private float SafestOf(GameRuntime runtime, string level)
    {
        if (_solutions is null)
        {
            try
            {
                _solutions = Autoplay.LoadSolutions(runtime);
            }
            catch (InvalidDataException e)
            {
                Log.Error($"stars use the default safest gap: {e.Message}");
                _solutions = new Dictionary<string, LevelSolution>();
            }
        }
        return _solutions.TryGetValue(level, out var solution) && solution.Safest is { } gap ? (float)gap : float.NaN;
    }

    private static int IndexOf(List<Template> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    // Moves the widget at <paramref name="path"/> to its place on the moving-traffic card, or back to the template's.
    private void Place(Transform root, string path, bool moving, System.Numerics.Vector2? at, System.Numerics.Vector2? size)
    {
        if (root.Find(path)?.SceneObject.GetComponent<RectTransform>() is not { } place)
        {
            return;
        }
        if (!_places.TryGetValue(place, out var own))
        {
            own = (place.AnchoredPosition, place.SizeDelta);
            _places[place] = own;
        }
        place.AnchoredPosition = moving && at is { } a ? a : own.At;
        place.SizeDelta = moving && size is { } s ? s : own.Size;
        place.MarkDirty();
    }

    private static void SetText(Transform root, string path, string text)
    {
        if (root.Find(path)?.SceneObject.GetComponent<TextGraphic>() is { } label)
        {
            label.Text = text;
        }
    }

    private static void SetColor(Transform root, string path, Color color)
    {
        if (root.Find(path)?.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
    }
}
