using Base;
using Junction.Engine;

/// <summary>A part of the player rig beside its <see cref="PlayerMainframe"/>; does its per-frame work only while the game is played.</summary>
/// <remarks>Each sub-frame sets itself up in its first frame, after the rig root (which runs earlier).</remarks>
public abstract class PlayerSubFrame : Behaviour
{
    /// <summary>The rig root on the same scene object; set by <see cref="SetupSubFrame"/>.</summary>
    protected PlayerMainframe? Parent;

    /// <summary>Work done once per frame while the frame may act.</summary>
    protected Action? UpdateAction;

    /// <summary>Work done once per physics step while the frame may act.</summary>
    protected Action? FixedUpdateAction;

    /// <summary>True while the game is played and the rig's set-up has run.</summary>
    /// <remarks>A frame that has not found its rig, or a scene without a game manager, never acts.</remarks>
    public virtual bool CanAct =>
        B_GM_GameManager.instance is { } gm && gm.CurrentGameState == GameStates.Playing && Parent is { SetupComplete: true };

    protected override void Update()
    {
        if (UpdateAction is not null && CanAct)
        {
            UpdateAction();
        }
    }

    protected override void FixedUpdate()
    {
        if (FixedUpdateAction is not null && CanAct)
        {
            FixedUpdateAction();
        }
    }

    protected override void Start() => SetupSubFrame();

    /// <summary>Finds the rig root on the same object and registers with it.</summary>
    public virtual void SetupSubFrame()
    {
        Parent = GetComponent<PlayerMainframe>()
            ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a PlayerMainframe on the same object");
        Parent.AddFramesToList(this);
    }

    /// <summary>Called when the player presses start.</summary>
    public virtual void Go() { }

    /// <summary>Drops the per-frame and per-physics-step work.</summary>
    public virtual void EndFunctions()
    {
        UpdateAction = null;
        FixedUpdateAction = null;
    }
}
