/// <summary>The rig's movement: its path follower moves the body once <see cref="Go"/> has run.</summary>
public class PlayerMovementFrame : PlayerSubFrame
{
    /// <summary>The path follower that moves the rig's body; configured with the scene.</summary>
    public PlayerPathFollerSubframe PathFollerSubframe = new();

    /// <summary>Raised by the path follower with true at the end of the path.</summary>
    public Action<bool>? EndReached;

    private bool canMove;

    /// <summary>The base condition, and only after <see cref="Go"/>.</summary>
    public override bool CanAct => base.CanAct && canMove;

    public override void SetupSubFrame()
    {
        base.SetupSubFrame();
        PathFollerSubframe.Setup(Transform, this);
        Parent!.MovementFrame = this;
        EndReached += Parent.EndGameFunction;
    }

    /// <summary>Hooks the follower's movement into the per-frame work; a second call hooks it once more.</summary>
    public override void Go()
    {
        UpdateAction += PathFollerSubframe.MoveBody;
        canMove = true;
    }

    public override void EndFunctions()
    {
        UpdateAction = null;
        FixedUpdateAction = null;
    }
}
