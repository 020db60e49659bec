using Junction.Engine;

namespace Base;

/// <summary>Owns the level templates and keeps exactly one level instance under the scene's "LevelHolder".</summary>
/// <remarks>
/// Order of play: tutorial levels in order, then main levels in order, then a random main level each time,
/// never the one in the scene. The order is the one the level resources give (the description file's
/// lists, see <see cref="GameResources.LoadTemplates"/>), not the names. Progress goes to the save MainSave: TutorialPlayed (0 tutorial, 1 main),
/// GameFinished (1 once the main levels are used up), PlayerLevel and PreviewLevel.
/// A scene may instead pin one level with <see cref="FixedLevelPath"/>: both lists then hold just that
/// template, every load (first, next, retry) makes it afresh, and the saved progress is left as it was.
/// </remarks>
public class B_LC_LevelManager : B_M_ManagerBase
{
    /// <summary>The level manager of the application.</summary>
    public static B_LC_LevelManager? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The first child of the level holder after the last load.</summary>
    public static Transform? ObjectSpawnParent
    {
        get => PerRuntime<Statics>.Peek?.ObjectSpawnParent;
        set => PerRuntime<Statics>.Own.ObjectSpawnParent = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public B_LC_LevelManager? instance;
        public Transform? ObjectSpawnParent;
    }

    /// <summary>Main levels, in play order.</summary>
    public List<Template> MainLevels = [];

    /// <summary>Tutorial levels, in play order.</summary>
    public List<Template> TutorialLevels = [];

    /// <summary>The live level instance.</summary>
    public SceneObject? CurrentLevel;

    /// <summary>Index of the current template in the list the tutorial flag selects; -1 when absent.</summary>
    public int CurrentLevelIndex;

    /// <summary>The saved PreviewLevel, read once at strapping.</summary>
    public int PreviewLevelIndex;

    private Template? currentLevel;

    // The level NEXT LEVEL loads, chosen when the current level was won (its progress is saved then).
    private Template? _wonNext;

    /// <summary>Resource path of the one level this scene plays (for example "PathRun/PathRunLevel"); empty to play the lists.</summary>
    /// <remarks>
    /// Set in the scene. When set, strapping loads that template instead of the level folders, the next
    /// level is the same template again, and no load or success writes TutorialPlayed, GameFinished,
    /// PlayerLevel or PreviewLevel, so a side scene never moves the player's place in the main game.
    /// </remarks>
    public string? FixedLevelPath;

    /// <summary>The player of made levels (endless runs, the daily level); null in a scene that pins its level.</summary>
    public MadeRun? Made { get; private set; }

    // Set while a made level is in play: its loads and wins record no progress of the main game.
    private bool _madeInPlay;

    /// <summary>Whether the level in play is a made one (see <see cref="Made"/>).</summary>
    public bool IsMadeInPlay => _madeInPlay;

    /// <summary>Called after each load; nothing subscribes.</summary>
    public Action<int>? OnLevelChangedAction;

    /// <summary>Parent of the level instance: the scene object named "LevelHolder".</summary>
    public Transform LevelHolder { get; private set; } = null!;

    private bool IsFixed => !string.IsNullOrEmpty(FixedLevelPath);

    private int tutorialPlayed => _held is { } held ? held.Phase : SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed);

    // Set while a level chosen by name lies behind the saved place: progress is then kept in memory, and the
    // saved place stays, until play reaches it again.
    private HeldProgress? _held;

    /// <summary>Whether the level in play lies behind the saved place (see <see cref="StartAt"/>): its loads and wins leave the saved progress as it is.</summary>
    public bool IsProgressHeld => _held is not null;

    private sealed class HeldProgress
    {
        public int Phase;
        public int Place;
        public int PlayerLevel;
    }

    /// <summary>Claims <see cref="instance"/>, finds the level holder, loads and checks the templates and subscribes the save on success.</summary>
    /// <exception cref="Junction.Engine.Content.ContentException">A level is one the game cannot play (<see cref="LevelRules"/>).</exception>
    public override Task ManagerStrapping()
    {
        if (instance is null)
        {
            instance = this;
        }
        else
        {
            SceneObject.Destroy();
        }
        var holder = SceneObject.Find("LevelHolder") ?? throw new InvalidOperationException("the scene has no object named LevelHolder");
        LevelHolder = holder.Transform;
        if (IsFixed)
        {
            var fixedLevel = LoadFixedLevel(FixedLevelPath!);
            MainLevels = [fixedLevel];
            TutorialLevels = [fixedLevel];
        }
        else
        {
            MainLevels = [.. GameResources.LoadTemplates(B_Database_String.Path_Res_MainLevels)];
            TutorialLevels = [.. GameResources.LoadTemplates(B_Database_String.Path_Res_TutorialLevels)];
        }
        LevelRules.CheckAll(MainLevels);
        LevelRules.CheckAll(TutorialLevels);
        if (!IsFixed)
        {
            Made = SceneObject.GetComponent<MadeRun>() ?? SceneObject.AddComponent<MadeRun>();
        }
        PreviewLevelIndex = SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PreviewLevel);
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.AddFunction(SaveOnNextLevel, true);
        return base.ManagerStrapping();
    }

    /// <summary>Empties the statics when this manager holds them.</summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            ObjectSpawnParent = null;
        }
    }

    /// <summary>Instantiates level <paramref name="levelNumber"/> of the list of the current phase; past the end, level 0.</summary>
    public void LoadInLevel(int levelNumber)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levelNumber);
        LeaveMade();
        if (IsFixed)
        {
            InitateNewLevel(MainLevels[0]);
            return;
        }
        var played = tutorialPlayed;
        if (played is not (0 or 1))
        {
            return;
        }
        var list = played == 1 ? MainLevels : TutorialLevels;
        if (list.Count == 0 && played == 1)
        {
            // No main levels at all: the clear error, not an index out of range.
            InitateNewLevel(FirstMainLevel());
            return;
        }
        if (levelNumber >= list.Count)
        {
            levelNumber = 0;
        }
        InitateNewLevel(list[levelNumber]);
    }

    /// <summary>Instantiates the next level: in order until the main levels are used up, then at random.</summary>
    public void LoadInNextLevel()
    {
        if (IsFixed)
        {
            InitateNewLevel(MainLevels[0]);
            return;
        }
        if (_madeInPlay)
        {
            if (Made?.LoadNext() == true)
            {
                return;
            }
            // After the daily level: back to the main game where the player stands.
            LoadInLevel(Math.Max(0, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel)));
            return;
        }
        var next = _wonNext ?? ChooseNextLevel();
        _wonNext = null;
        if (next is not null)
        {
            InitateNewLevel(next);
        }
    }

    /// <summary>Keeps a win: chooses the next level now and saves the progress that loading it records, so a game closed (or killed) on the success card starts there.</summary>
    /// <remarks>The game-state manager calls this when a level is won, after the success event's listeners. <see cref="LoadInNextLevel"/> then loads that same level; a retry of the won level keeps the saved progress.</remarks>
    public void KeepWonProgress()
    {
        // Without main levels nothing can be chosen safely (the tutorial's end leads to the first of them).
        // A level won behind the saved place (progress held) leaves that place as it is: it lies further on.
        if (IsFixed || CurrentLevel is null || MainLevels.Count == 0 || _held is not null || _madeInPlay)
        {
            return;
        }
        if (_wonNext is null)
        {
            // The choice may end a phase (TutorialPlayed, GameFinished), as at NEXT LEVEL; the index of the level in play stays.
            var index = CurrentLevelIndex;
            _wonNext = ChooseNextLevel();
            CurrentLevelIndex = index;
        }
        if (_wonNext is not { } next)
        {
            return;
        }
        switch (tutorialPlayed)
        {
            case 1:
                SetSaved(Enum_MainSave.PlayerLevel, MainLevels.IndexOf(next));
                break;
            case 0:
                SetSaved(Enum_MainSave.PlayerLevel, TutorialLevels.IndexOf(next));
                SetSaved(Enum_MainSave.PreviewLevel, TutorialLevels.IndexOf(next));
                break;
        }
        SaveProgress();
    }

    // The next level in order until the main levels are used up, then at random; null when the saved flags allow none.
    private Template? ChooseNextLevel() =>
        (_held is null ? SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.GameFinished) : 0) switch
        {
            1 => RandomSelectedLevel(),
            0 => LevelToLoad(),
            _ => null,
        };

    /// <summary>Loads the level called <paramref name="name"/>, tutorial or main; false when there is none.</summary>
    /// <remarks>
    /// The saved progress is never lowered: a level at or past the saved place is reached as by play (a main
    /// level marks the tutorial played); one behind it is played with progress held in memory, and the
    /// levels after it too, until play comes back to the saved place. After every main level was played,
    /// every level lies behind it.
    /// </remarks>
    public bool StartAt(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsFixed)
        {
            return false;
        }
        var main = MainLevels.FindIndex(t => t.Name == name);
        if (main < 0 && TutorialLevels.FindIndex(t => t.Name == name) < 0 && Made?.StartAt(name) == true)
        {
            return true;
        }
        LeaveMade();
        var tutorial = main >= 0 ? -1 : TutorialLevels.FindIndex(t => t.Name == name);
        if (main < 0 && tutorial < 0)
        {
            return false;
        }
        var saved = SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.GameFinished) == 1
            ? int.MaxValue
            : SavedPlace(SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed), SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel));
        var place = main >= 0 ? SavedPlace(1, main) : SavedPlace(0, tutorial);
        if (place >= saved)
        {
            _held = null;
            if (main >= 0)
            {
                SetSaved(Enum_MainSave.TutorialPlayed, 1);
            }
        }
        else
        {
            _held = new HeldProgress
            {
                Phase = main >= 0 ? 1 : 0,
                Place = saved,
                PlayerLevel = SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel),
            };
        }
        InitateNewLevel(main >= 0 ? MainLevels[main] : TutorialLevels[tutorial]);
        return true;
    }

    // A place in the whole run of levels: the tutorial levels, then the main levels.
    private int SavedPlace(int phase, int index) => phase == 1 ? TutorialLevels.Count + index : index;

    /// <summary>Plays <paramref name="template"/>, a made level (see <see cref="Made"/>), recording no progress of the main game.</summary>
    public void PlayMade(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _madeInPlay = true;
        InitateNewLevel(template);
    }

    // Back to the main game's levels: a made level's run is over, and so is one still being made (a level chosen
    // from LEVELS while the first junction of a run is made is not replaced by it when it comes).
    private void LeaveMade()
    {
        if (_madeInPlay || Made is { Mode: not MadeMode.None })
        {
            _madeInPlay = false;
            Made?.Leave();
        }
    }

    /// <summary>Makes a fresh instance of the current template.</summary>
    public void ReloadCurrentLevel()
    {
        var template = currentLevel ?? throw new InvalidOperationException("no level has been loaded yet");
        InitateNewLevel(template);
    }

    private void InitateNewLevel(Template levelToInit)
    {
        // A retry of a won level keeps the win's saved progress and its choice of the next level.
        var keepWin = _wonNext is not null && ReferenceEquals(levelToInit, currentLevel);
        if (!keepWin)
        {
            _wonNext = null;
        }
        if (_held is { } held && SavedPlace(held.Phase, held.Phase == 1 ? MainLevels.IndexOf(levelToInit) : TutorialLevels.IndexOf(levelToInit)) >= held.Place)
        {
            // Play is back at the saved place: from here progress saves as usual.
            _held = null;
            SetSaved(Enum_MainSave.TutorialPlayed, held.Phase);
        }
        if (B_CES_CentralEventSystem.OnBeforeLevelLoaded.AnyAction is not null)
        {
            B_CES_CentralEventSystem.OnBeforeLevelLoaded.InvokeEvent();
        }
        if (CurrentLevel is not null)
        {
            // Destruction waits for the end of the frame; switching the old level off first runs its
            // teardown now (its preparator clears the level subscriptions), before the new level
            // subscribes, instead of clearing the new level's subscriptions along with the old ones.
            CurrentLevel.SetActive(false);
            CurrentLevel.Destroy();
            CurrentLevel = null;
            currentLevel = null;
        }
        CurrentLevel = SceneObject.Instantiate(levelToInit, LevelHolder);
        currentLevel = levelToInit;
        if (IsFixed || keepWin || _madeInPlay)
        {
            InitateKeepingProgress(keepWin ? CurrentLevelIndex : 0);
            return;
        }
        switch (tutorialPlayed)
        {
            case 1:
                CurrentLevelIndex = MainLevels.IndexOf(levelToInit);
                SetSaved(Enum_MainSave.PlayerLevel, CurrentLevelIndex);
                OnLevelChangedAction?.Invoke(PreviewLevelIndex);
                break;
            case 0:
                CurrentLevelIndex = TutorialLevels.IndexOf(levelToInit);
                SetSaved(Enum_MainSave.PlayerLevel, CurrentLevelIndex);
                SetSaved(Enum_MainSave.PreviewLevel, CurrentLevelIndex);
                OnLevelChangedAction?.Invoke(CurrentLevelIndex);
                break;
            default:
                break;
        }
        if (B_CES_CentralEventSystem.OnAfterLevelLoaded.AnyAction is not null)
        {
            B_CES_CentralEventSystem.OnAfterLevelLoaded.InvokeEvent();
        }
        var gameManager = B_GM_GameManager.instance ?? throw new InvalidOperationException("there is no game manager");
        gameManager.CurrentGameState = GameStates.Start;
        SetSaved(Enum_MainSave.PlayerLevel, CurrentLevelIndex);
        if (_held is { } kept)
        {
            SaveSystem.SetData(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel, kept.PlayerLevel);
        }
        ObjectSpawnParent = LevelHolder.ChildCount > 0 ? LevelHolder.GetChild(0) : null;
        SaveProgress();
    }

    // The rest of a load that records no progress (a pinned level, a retry of a won level): the same events
    // and state, but the saved place is put back after the level's preparator has written its count over it.
    private void InitateKeepingProgress(int index)
    {
        var savedLevel = SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.PlayerLevel);
        CurrentLevelIndex = index;
        OnLevelChangedAction?.Invoke(CurrentLevelIndex);
        if (B_CES_CentralEventSystem.OnAfterLevelLoaded.AnyAction is not null)
        {
            B_CES_CentralEventSystem.OnAfterLevelLoaded.InvokeEvent();
        }
        var gameManager = B_GM_GameManager.instance ?? throw new InvalidOperationException("there is no game manager");
        gameManager.CurrentGameState = GameStates.Start;
        SetSaved(Enum_MainSave.PlayerLevel, savedLevel);
        ObjectSpawnParent = LevelHolder.ChildCount > 0 ? LevelHolder.GetChild(0) : null;
    }

    private Template? LevelToLoad()
    {
        switch (tutorialPlayed)
        {
            case 1:
                {
                    var n = CurrentLevelIndex + 1;
                    if (n >= 0 && n < MainLevels.Count)
                    {
                        return MainLevels[n];
                    }
                    SetSaved(Enum_MainSave.GameFinished, 1);
                    return RandomSelectedLevel();
                }
            case 0:
                {
                    var n = CurrentLevelIndex + 1;
                    if (n >= 0 && n < TutorialLevels.Count)
                    {
                        return TutorialLevels[n];
                    }
                    CurrentLevelIndex = 0;
                    SetSaved(Enum_MainSave.TutorialPlayed, 1);
                    return FirstMainLevel();
                }
            default:
                return null;
        }
    }

    private Template RandomSelectedLevel()
    {
        if (MainLevels.Count < 2)
        {
            return FirstMainLevel();
        }
        Template drawn;
        do
        {
            drawn = MainLevels[GameRandom.Range(0, MainLevels.Count)];
        }
        while (drawn == currentLevel);
        return drawn;
    }

    private void SaveOnNextLevel()
    {
        if (!IsFixed && !_madeInPlay)
        {
            // Saturates: a saved index at the top of the range must still be written back as an index.
            SetSaved(Enum_MainSave.PreviewLevel, PreviewLevelIndex == int.MaxValue ? int.MaxValue : PreviewLevelIndex + 1);
            SaveProgress();
        }
    }

    // Progress reached is written at once, not at the next save point, so a kill loses at most the level in play.
    // A write that fails leaves the game playing; the registry says so and tries again at the next save point.
    private static void SaveProgress() => B_GM_GameManager.instance?.Save?.SaveOne(Enum_Saves.MainSave);

    private void CheckLevels()
    {
        foreach (var t in MainLevels)
        {
            Log.Info(t.Name);
        }
        Log.Info("//----------//");
        foreach (var t in TutorialLevels)
        {
            Log.Info(t.Name);
        }
    }

    private Template FirstMainLevel() =>
        MainLevels.Count > 0 ? MainLevels[0] : throw new InvalidOperationException($"there are no main levels under '{B_Database_String.Path_Res_MainLevels}'");

    private static Template LoadFixedLevel(string path)
    {
        try
        {
            return Junction.Engine.Content.Resources.Load(path);
        }
        catch (Junction.Engine.Content.ContentException e)
        {
            throw new InvalidOperationException($"the level manager's FixedLevelPath '{path}' names no usable level: {e.Message}", e);
        }
    }

    private void SetSaved(Enum_MainSave key, int value)
    {
        if (_held is { } held)
        {
            // Held progress: only the phase is followed, in memory; the saved place stays.
            if (key == Enum_MainSave.TutorialPlayed)
            {
                held.Phase = value;
            }
            return;
        }
        SaveSystem.SetData(Enum_Saves.MainSave, key, value);
    }
}
