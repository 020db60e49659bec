using System.Numerics;
using Junction.Engine;

/// <summary>Counts consecutive hits while a combo time lasts, drained once per physics step.</summary>
public sealed class ComboSystem : Behaviour
{
    /// <summary>The combo counter of the scene.</summary>
    public static ComboSystem? instance;

    /// <summary>Combo time added by each hit while a combo runs; also the time a new combo starts with.</summary>
    public float addingComboTime;

    /// <summary>Whether the perfect bonus is granted.</summary>
    public bool perfectCombo;

    /// <summary>Every multiple of this count is a perfect count; 0 means never.</summary>
    public int perfectCount;

    /// <summary>Combo time added by a perfect count.</summary>
    public int perfectTime;

    /// <summary>Raise with a number of hits to add them.</summary>
    public Action<int>? ComboAdd;

    /// <summary>The running countdown, if any.</summary>
    public RoutineHandle ComboCounterRoutine;

    /// <summary>Remaining combo time, drained by 0.1 per physics step.</summary>
    public float comboTime;

    /// <summary>Raise to stop the countdown at once.</summary>
    public Action? OverrideStopCombo;

    /// <summary>The current combo count.</summary>
    public int TotalCombo { get; private set; }

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnEnable()
    {
        ComboAdd += AddCombo;
        OverrideStopCombo += StopCountdown;
    }

    protected override void OnDisable()
    {
        ComboAdd -= AddCombo;
        OverrideStopCombo -= StopCountdown;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void StopCountdown() => StopRoutine(ComboCounterRoutine);

    private void AddCombo(int value)
    {
        if (TotalCombo != 0)
        {
            if (comboTime > 0)
            {
                comboTime += addingComboTime;
            }
        }
        else
        {
            // A new combo opens with one hit's worth of time, so the countdown has something to drain.
            comboTime += addingComboTime;
            ComboCounterRoutine = StartRoutine(Countdown());
        }
        TotalCombo += value;
        if (perfectCombo && TotalCombo != 0 && perfectCount != 0 && TotalCombo % perfectCount == 0)
        {
            TotalCombo += 2;
            comboTime += perfectTime;
        }
    }

    private IEnumerator<Wait> Countdown()
    {
        while (comboTime > 0)
        {
            comboTime -= 0.1f;
            yield return Wait.FixedStep;
        }
        comboTime = 0;
        TotalCombo = 0;
    }
}

/// <summary>Adds points when <see cref="ScoreAdd"/> is raised, optionally feeding the combo counter.</summary>
public sealed class ScoreSystem : Behaviour
{
    /// <summary>The score counter of the scene.</summary>
    public static ScoreSystem? instance;

    /// <summary>Whether each scoring also adds one hit to the combo.</summary>
    public bool combo;

    /// <summary>The combo counter fed when <see cref="combo"/> is true.</summary>
    public ComboSystem? comboSystem;

    /// <summary>Raise with a number of points to add them.</summary>
    public Action<int>? ScoreAdd;

    /// <summary>The score.</summary>
    public int Score { get; private set; }

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnEnable() => ScoreAdd += AddScore;

    protected override void OnDisable() => ScoreAdd -= AddScore;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void AddScore(int value)
    {
        Score += value;
        if (combo)
        {
            comboSystem?.ComboAdd?.Invoke(1);
        }
    }
}

/// <summary>A looping scale pulse of a text.</summary>
public sealed class TextAnim : Behaviour
{
    /// <summary>The scale factor the pulse reaches.</summary>
    public float animScale = 1.1f;

    protected override void Start() =>
        Tweens.Scale(Transform, new Vector3(animScale, animScale, animScale), 1f).SetEase(Ease.Linear).SetYoyoForever();
}
