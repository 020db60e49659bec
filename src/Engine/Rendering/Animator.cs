using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>Plays named states that animate how its object's sprite is drawn.</summary>
/// <remarks>
/// The animator never moves the transform: it exposes an <see cref="Offset"/> and a <see cref="Scale"/> that the
/// <see cref="SpriteRenderer"/> on the same object applies while drawing. Time runs in game seconds while the
/// animator is enabled and its object active; disabling it freezes the state and drawing shows the plain sprite.
/// The engine knows no states: whoever owns the sprite adds them (<see cref="AddState"/>). When first enabled
/// it plays <see cref="DefaultState"/>. Unknown state names are logged as errors and change nothing.
/// </remarks>
public sealed class Animator : Behaviour
{
    private readonly List<AnimatorState> _states = [];
    private AnimatorState? _state;
    private float _time;
    private string _defaultState = "";

    /// <summary>The state played when first enabled with nothing playing; empty for none.</summary>
    /// <remarks>Set while enabled with nothing playing, it starts at once.</remarks>
    public string DefaultState
    {
        get => _defaultState;
        set
        {
            _defaultState = value ?? "";
            if (_state is null && _defaultState.Length > 0 && IsActiveAndEnabled)
            {
                Play(_defaultState);
            }
        }
    }

    /// <summary>The states this animator knows, in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state playing, or null before any.</summary>
    public AnimatorState? CurrentState => _state;

    /// <summary>The name of the state playing, or an empty text before any.</summary>
    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Seconds since the state started.</summary>
    public float StateTime => _time;

    /// <summary>Cycles since the state started: 0 at the start, 1 after one cycle, growing on for looping states.</summary>
    public float NormalizedTime => _state is null ? 0f : _state.Loop ? _time / _state.Length : MathF.Min(_time / _state.Length, 1f);

    /// <summary>Offset the sprite is drawn with now, in world units; zero while disabled.</summary>
    public Vector3 Offset => IsActiveAndEnabled && _state is { } s ? new Vector3(0f, s.Bob * MathF.Sin(Phase(s)), 0f) : Vector3.Zero;

    /// <summary>Factor on the sprite's drawn size now; one while disabled.</summary>
    public float Scale => IsActiveAndEnabled && _state is { } s ? 1f + (s.Pulse * MathF.Sin(2f * Phase(s))) : 1f;

    /// <summary>Adds <paramref name="state"/>, or replaces the known state of the same name.</summary>
    public void AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == state.Name)
            {
                _states[i] = state;
                return;
            }
        }
        _states.Add(state);
    }

    /// <summary>The known state named <paramref name="name"/>, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Plays the state <paramref name="stateName"/> from its start.</summary>
    /// <remarks>An unknown name writes an error line and leaves the current state playing.</remarks>
    public void Play(string stateName)
    {
        var state = FindState(stateName);
        if (state is null)
        {
            SceneObjectOrNull?.Runtime?.Log.Error($"Animator of '{SceneObjectName}': no state named '{stateName}'");
            return;
        }
        _state = state;
        _time = 0f;
    }

    protected internal override void OnEnable()
    {
        if (_state is null && DefaultState.Length > 0)
        {
            Play(DefaultState);
        }
    }

    protected internal override void Update()
    {
        if (_state is null)
        {
            return;
        }
        _time += Time.DeltaTime;
        if (!_state.Loop && _time > _state.Length)
        {
            _time = _state.Length;
        }
    }

    private float Phase(AnimatorState s) => 2f * MathF.PI * (s.Loop ? (_time % s.Length) / s.Length : MathF.Min(_time / s.Length, 1f));

    private string SceneObjectName => SceneObjectOrNull?.Name ?? "?";
}
