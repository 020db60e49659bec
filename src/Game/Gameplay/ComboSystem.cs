using Junction.Engine;

/// <summary>Counts consecutive hits while a combo time lasts, drained once per physics step.</summary>
public sealed class ComboSystem : Behaviour
{
    /// <summary>The combo counter of the scene.</summary>
    public static ComboSystem? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public ComboSystem? instance;
    }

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

    /// <summary>Ends any combo at once: no count, no time, no countdown.</summary>
    public void ResetCombo()
    {
        StopCountdown();
        comboTime = 0;
        TotalCombo = 0;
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
