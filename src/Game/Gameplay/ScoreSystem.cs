using Junction.Engine;

/// <summary>Adds points when <see cref="ScoreAdd"/> is raised, optionally feeding the combo counter.</summary>
public sealed class ScoreSystem : Behaviour
{
    /// <summary>The score counter of the scene.</summary>
    public static ScoreSystem? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public ScoreSystem? instance;
    }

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
