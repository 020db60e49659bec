using System.Globalization;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Game.Levels;
using Junction.Game.Replay;
using Junction.Game.Sound;

namespace Base;

/// <summary>What kind of made levels are in play.</summary>
public enum MadeMode
{
    /// <summary>The main game: no made level.</summary>
    None,

    /// <summary>An endless run: each level made while the one before is played, a little harder each time, until a crash.</summary>
    Endless,

    /// <summary>The level of one day, the same for every player.</summary>
    Daily,
}

/// <summary>Plays levels made and proven while the game runs: endless runs and the daily level.</summary>
/// <remarks>
/// Lives beside the level manager, which hands it the loads while a made level is in play. The levels come
/// from the runtime's <see cref="ILevelMaker"/> (the host's; none, and the ENDLESS and DAILY buttons are
/// hidden). An endless run's first level is as hard as the player's place in the main levels asks (a gentle
/// one for a new player); each next one is ordered the moment the one before is loaded, aimed
/// <see cref="StepUp"/> harder and never easier than it. While a level is not ready the cards say
/// <see cref="MakingLabel"/> and the game goes on by itself when it is: it polls once a frame, never waits.
/// A crash ends the run (its length and score are kept as bests); TRY AGAIN starts a new one. The daily
/// level's name and seed come from the date alone. Made levels record no progress of the main game.
/// </remarks>
public sealed class MadeRun : Behaviour
{
    /// <summary>The line on the cards while the next level is being made.</summary>
    public const string MakingLabel = "making the next junction...";

    /// <summary>How much harder each next level of a run is aimed.</summary>
    public const double StepUp = 1.1;

    /// <summary>The hardest an endless level is aimed at: about the hardest shipped level.</summary>
    public const double HardestAim = 20;

    // Difficulty of the shipped main levels at every tenth place: where an endless run starts for a player there.
    private static readonly double[] ByPlace = [1.8, 3.0, 4.3, 6.5, 9.8, 12.8, 17.0];

    private readonly Dictionary<string, MadeLevel> _made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Queue<MadeLevel> _recorded = new();
    private readonly HashSet<string> _wonInRun = new(StringComparer.Ordinal);
    private LevelOrder? _pending;
    private LevelOrder? _next;
    private bool _waitingOnCard;
    private int _runSeed;

    /// <summary>What is in play.</summary>
    public MadeMode Mode { get; private set; }

    /// <summary>The made level in play, or null.</summary>
    public MadeLevel? Current { get; private set; }

    /// <summary>The date of the daily level in play.</summary>
    public DateOnly Date { get; private set; }

    /// <summary>Levels won in this endless run.</summary>
    public int RunLength { get; private set; }

    /// <summary>Points scored in this endless run.</summary>
    public int RunScore { get; private set; }

    /// <summary>True while a level is wanted and not yet made (the cards say <see cref="MakingLabel"/>).</summary>
    public bool Waiting => _pending is not null;

    /// <summary>The reason the last run stopped without a crash (a level that could not be made); else null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Called with each made level as it is loaded for play (a recording names it); null for none.</summary>
    public Action<MadeLevel>? Loaded { get; set; }

    /// <summary>The solution of the made level called <paramref name="name"/>, if one was made in this run of the game.</summary>
    public LevelSolution? SolutionOf(string name) => _made.TryGetValue(name, out var level) ? level.Solution : null;

    /// <summary>The made level called <paramref name="name"/>, if one was made in this run of the game.</summary>
    public MadeLevel? LevelOf(string name) => _made.GetValueOrDefault(name);

    /// <summary>The level maker of the runtime; null when the host gave none.</summary>
    public ILevelMaker? Maker => Runtime.TryService<ILevelMaker>();

    /// <summary>The order of the daily level of <paramref name="date"/>: from the date alone, so every player gets the same one.</summary>
    /// <remarks>Gentle on Mondays, harder each day to Sunday.</remarks>
    public static LevelOrder DailyOrder(DateOnly date)
    {
        var day = ((int)date.DayOfWeek + 6) % 7;
        var aim = 3.0 + (1.2 * day);
        var stamp = (date.Year * 10000) + (date.Month * 100) + date.Day;
        // A fixed mix of the date, the same on every machine (no string hash, which differs between runs).
        var seed = (int)((uint)stamp * 2654435761u >> 1);
        return new LevelOrder("Daily-" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), seed, aim, aim * 0.8, aim * 1.25);
    }

    /// <summary>The difficulty an endless run starts at for a player at <paramref name="mainPlace"/> of the main levels (0 for a new player).</summary>
    public static double FirstAim(int mainPlace)
    {
        var at = Math.Clamp(mainPlace, 0, (ByPlace.Length - 1) * 10) / 10.0;
        var i = Math.Min((int)at, ByPlace.Length - 2);
        return ByPlace[i] + ((ByPlace[i + 1] - ByPlace[i]) * (at - i));
    }

    /// <summary>The order of level <paramref name="index"/> (from 0) of the run <paramref name="runSeed"/>, after a level of checked difficulty <paramref name="before"/> (null for the first).</summary>
    public static LevelOrder EndlessOrder(int runSeed, int index, double first, double? before)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"Endless-{(uint)runSeed:x8}-{index + 1}");
        var seed = unchecked(runSeed + (index * 7919));
        if (before is not { } d)
        {
            return new LevelOrder(name, seed, first, first * 0.7, first * 1.3);
        }
        var aim = Math.Min(HardestAim, Math.Max(first, d * StepUp));
        return new LevelOrder(name, seed, aim, d + 0.05, Math.Max(aim * 1.3, d + 1));
    }

    /// <summary>Starts an endless run: its first level is ordered now and played when made.</summary>
    public void StartEndless()
    {
        Mode = MadeMode.Endless;
        Problem = null;
        RunLength = 0;
        RunScore = 0;
        _wonInRun.Clear();
        _runSeed = Runtime.Random.Next(1, int.MaxValue);
        _next = null;
        Want(_recorded.Count > 0 ? null : EndlessOrder(_runSeed, 0, FirstAim(MainPlace()), null));
    }

    /// <summary>Plays the daily level of <paramref name="date"/>, once made.</summary>
    public void StartDaily(DateOnly date)
    {
        Mode = MadeMode.Daily;
        Problem = null;
        Date = date;
        _next = null;
        Want(DailyOrder(date));
    }

    /// <summary>Plays recorded made levels, in order, instead of making them: a replay's levels (see <see cref="ReplayFile"/>).</summary>
    /// <remarks>An endless or daily start then takes the next recorded level.</remarks>
    public void UseRecorded(IEnumerable<MadeLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var level in levels)
        {
            _recorded.Enqueue(level);
            _made[level.Name] = level;
        }
    }

    /// <summary>Starts the recorded or made level called <paramref name="name"/> (a replay's first level); false when there is none.</summary>
    public bool StartAt(string name)
    {
        if (!_made.TryGetValue(name, out var level))
        {
            return false;
        }
        Mode = name.StartsWith("Daily-", StringComparison.Ordinal) ? MadeMode.Daily : MadeMode.Endless;
        // A level still to come in a replay: the ones recorded before it are passed by; one played already (a hint's restart) leaves the queue.
        if (_recorded.Contains(level))
        {
            while (!ReferenceEquals(_recorded.Dequeue(), level))
            {
            }
        }
        Play(level);
        return true;
    }

    /// <summary>Leaves made levels for the main game (its level is loaded by the caller).</summary>
    public void Leave()
    {
        Mode = MadeMode.None;
        Current = null;
        _pending = null;
        _next = null;
        EndCardWait();
        ShowMaking(false);
    }

    /// <summary>The success button in a run: true when the next level is not made yet, so the card stays, says so and goes on by itself.</summary>
    public bool HoldsSuccessCard()
    {
        if (Mode != MadeMode.Endless || Ready())
        {
            return false;
        }
        _waitingOnCard = true;
        _pending = _next;
        if (GUIManager.GameOver is { } card)
        {
            SetText(card.Transform, "EndingPanel/SuccessUI/Sub", MakingLabel);
            // NEXT LEVEL is pressed already and RETRY would replay the won level under a card that then goes on:
            // the card holds no button until it goes on by itself.
            ShowCardButtons(false);
        }
        return true;
    }

    /// <summary>The next level after a win (NEXT LEVEL): the run's next level, or after the daily level the main game again.</summary>
    /// <returns>False when the main game's level must be loaded instead.</returns>
    public bool LoadNext()
    {
        if (Mode == MadeMode.Endless && (_recorded.Count > 0 || _next is not null))
        {
            if (_recorded.Count > 0)
            {
                Play(_recorded.Dequeue());
                return true;
            }
            if (Maker?.Take(_next!.Value) is { } level)
            {
                Play(level);
                return true;
            }
            _pending = _next;
            return true;
        }
        Leave();
        return false;
    }

    /// <summary>TRY AGAIN after an endless crash: a new run. Returns false when the level is simply played again (the daily level).</summary>
    public bool Retry()
    {
        if (Mode != MadeMode.Endless)
        {
            return false;
        }
        StartEndless();
        return true;
    }

    /// <summary>Records the run's level won with <paramref name="score"/>; the bests kept are updated.</summary>
    public void Won(int score)
    {
        if (Mode == MadeMode.Endless)
        {
            if (Current is null || !_wonInRun.Add(Current.Name))
            {
                return; // a level played again after its win (RETRY) counts once
            }
            RunLength++;
            RunScore += score;
            var bests = RunBests.For(Runtime);
            bests.RecordRun(RunLength, RunScore);
        }
        else if (Mode == MadeMode.Daily)
        {
            RunBests.For(Runtime).RecordDaily(Date, score);
        }
    }

    protected override void Start()
    {
        var hasMaker = Maker is not null && B_LC_LevelManager.instance is { } levels && string.IsNullOrEmpty(levels.FixedLevelPath);
        if (GUIManager.Main is null)
        {
            return;
        }
        var endless = GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Endless);
        var daily = GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Daily);
        endless.SceneObject.SetActive(hasMaker);
        daily.SceneObject.SetActive(hasMaker);
        endless.AddFunction(() =>
        {
            GameSounds.Play(GameSound.Button);
            StartEndless();
        });
        daily.AddFunction(() =>
        {
            GameSounds.Play(GameSound.Button);
            StartDaily(DateOnly.FromDateTime(DateTime.Now));
        });
    }

    protected override void Update()
    {
        // A pause holds the card's wait too: the game goes on by itself only once it is back.
        if (_pending is not { } order || (_waitingOnCard && Runtime.IsPaused))
        {
            return;
        }
        MadeLevel? level;
        try
        {
            level = Maker?.Take(order);
        }
        catch (InvalidOperationException e)
        {
            // A level that cannot be made ends the run; the main game goes on.
            Problem = e.Message;
            Log.Notice($"no level made: {e.Message}");
            Leave();
            return;
        }
        if (level is null)
        {
            return;
        }
        _pending = null;
        if (_waitingOnCard)
        {
            EndCardWait();
            // The press was made on the card already: go on as it would have, unless the card has gone meanwhile
            // (the level restarted by a hint): then NEXT LEVEL, pressed again, finds the level made.
            if (GUIManager.GameOver is { IsShown: true, ShowsSuccess: true } && B_GM_GameManager.instance is { CurrentGameState: GameStates.End } game)
            {
                game.GoToNextLevel();
            }
            return;
        }
        Play(level);
    }

    /// <summary>Puts the making line on the main menu again while the level wanted is being made (the menu's texts were just filled for the level under it).</summary>
    public void ShowWaiting()
    {
        if (_pending is not null && !_waitingOnCard)
        {
            ShowMaking(true);
        }
    }

    // The success card's wait is over (the level made, a failure, the run left): its buttons come back.
    private void EndCardWait()
    {
        if (_waitingOnCard)
        {
            _waitingOnCard = false;
            ShowCardButtons(true);
        }
    }

    private static void ShowCardButtons(bool show)
    {
        if (GUIManager.GameOver is not { } card)
        {
            return;
        }
        card.FindButton(Enum_Menu_GameOverComponent.BTN_Sucess)?.SceneObject.SetActive(show);
        card.FindButton(Enum_Menu_GameOverComponent.BTN_Retry)?.SceneObject.SetActive(show);
    }

    private void Want(LevelOrder? order)
    {
        if (order is null)
        {
            Play(_recorded.Dequeue());
            return;
        }
        if (Maker?.Take(order.Value) is { } level)
        {
            Play(level);
            return;
        }
        _pending = order;
        ShowMaking(true);
    }

    // Whether NEXT LEVEL can go on at once: the next level is there, or none is to come (a replay's run played out).
    private bool Ready()
    {
        if (_recorded.Count > 0 || _next is null)
        {
            return true;
        }
        try
        {
            return Maker is not { } maker || maker.Take(_next.Value) is not null;
        }
        catch (InvalidOperationException)
        {
            return true; // LoadNext meets the failure and ends the run
        }
    }

    private void Play(MadeLevel level)
    {
        ShowMaking(false);
        _made[level.Name] = level;
        Current = level;
        if (!_templates.TryGetValue(level.Name, out var template))
        {
            var library = ContentLibrary.For(Runtime);
            var path = B_Database_String.Path_Res_Levels + "/Made/" + level.Name;
            LevelBuilder.Provide(library, path, level.Description);
            template = library.LoadTemplate(path);
            _templates[level.Name] = template;
        }
        Loaded?.Invoke(level);
        var levels = B_LC_LevelManager.instance ?? throw new InvalidOperationException("there is no level manager");
        if (B_GM_GameManager.instance is { } game && game.CurrentGameState != GameStates.Start)
        {
            game.CurrentGameState = GameStates.Start;
            GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0f);
        }
        levels.PlayMade(template);
        if (Mode == MadeMode.Endless && _recorded.Count == 0)
        {
            // The next level is made while this one is played.
            var index = IndexInRun(level.Name);
            _next = EndlessOrder(_runSeed, index + 1, FirstAim(MainPlace()), level.Difficulty);
            Maker?.Order(_next.Value);
        }
    }

    private int IndexInRun(string name)
    {
        var dash = name.LastIndexOf('-');
        return dash >= 0 && int.TryParse(name.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n - 1 : 0;
    }

    private static int MainPlace() =>
        SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed) == 1 ? SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel) : 0;

    private static void ShowMaking(bool show)
    {
        if (GUIManager.Main is not { } main)
        {
            return;
        }
        main.Transform.Find("ButtonPanel/BTN_Start")?.SceneObject.SetActive(!show);
        if (show)
        {
            SetText(main.Transform, "TitleCard/Tagline", MakingLabel);
            SetText(main.Transform, "ButtonPanel/Level", MakingLabel);
        }
    }

    private static void SetText(Transform root, string path, string text)
    {
        if (root.Find(path)?.SceneObject.GetComponent<Junction.Engine.Widgets.TextGraphic>() is { } label)
        {
            label.Text = text;
        }
    }
}
