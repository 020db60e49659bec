using Base;
using Junction.Engine;

namespace Junction.Game.Gameplay;

/// <summary>Scores the level being played: points for each lane started, more while a combo runs, and the level's best combo.</summary>
/// <remarks>
/// Sits beside the scene's <see cref="ScoreSystem"/> and feeds it; the cards only show what it keeps. The score
/// and the combo belong to the level: at each load the combo is reset and the level's points count from the
/// score then. It subscribes to the hub once the boot has made it (at its first frame) and takes the level
/// loaded then; per frame it watches the combo for the level's best while the level is played.
/// </remarks>
public sealed class LevelScore : Behaviour
{
    /// <summary>Points for each lane started; a running combo adds to it.</summary>
    public const int LanePoints = 100;

    /// <summary>Extra points per hit of the combo running when a lane is started.</summary>
    public const int ComboPoints = 25;

    private int _scoreAtStart;
    private bool _subscribed;

    /// <summary>The level's scorer in the scene, or null.</summary>
    public static LevelScore? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        private set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>Points scored in the level being played.</summary>
    public int Points => (ScoreSystem.instance?.Score ?? 0) - _scoreAtStart;

    /// <summary>The best combo of the level being played.</summary>
    public int BestCombo { get; private set; }

    /// <summary>Scores the start of a lane: its points plus the running combo's, fed through the score counter.</summary>
    public static void ScoreLane()
    {
        if (ScoreSystem.instance?.ScoreAdd is { } add)
        {
            add(LanePoints + (ComboPoints * (ComboSystem.instance?.TotalCombo ?? 0)));
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (B_CES_CentralEventSystem.IsStrapped)
        {
            B_CES_CentralEventSystem.OnAfterLevelLoaded.AddFunction(OnLevelLoaded, true);
            _subscribed = true;
        }
        OnLevelLoaded();
    }

    protected override void Update()
    {
        if (ComboSystem.instance is { } combo && combo.TotalCombo > BestCombo && B_GM_GameManager.instance?.IsGamePlaying() == true)
        {
            BestCombo = combo.TotalCombo;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && B_CES_CentralEventSystem.IsStrapped)
        {
            B_CES_CentralEventSystem.OnAfterLevelLoaded.DeleteFunction(OnLevelLoaded);
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnLevelLoaded()
    {
        // No combo runs on from the level before.
        ComboSystem.instance?.ResetCombo();
        _scoreAtStart = ScoreSystem.instance?.Score ?? 0;
        BestCombo = 0;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public LevelScore? instance;
    }
}
