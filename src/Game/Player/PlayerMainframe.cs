using Base;
using Junction.Engine;

/// <summary>The root of the player rig: collects its sub-frames, starts them on the start button and ends them at the end of the path.</summary>
/// <remarks>
/// Runs before the default order so that its set-up (which makes the list the sub-frames register in)
/// comes before theirs in the first frame.
/// </remarks>
[ExecutionOrder(-10)]
public class PlayerMainframe : Behaviour
{
    private List<PlayerSubFrame> SubFrames = [];

    /// <summary>The movement frame; set by its set-up.</summary>
    public PlayerMovementFrame? MovementFrame;

    /// <summary>The score frame; set by its set-up.</summary>
    public PlayerScoreframe? ScoreFrame;

    /// <summary>The trigger frame; set by its set-up.</summary>
    public PlayerTriggerEvents? TriggerEvents;

    /// <summary>True once the rig's set-up has run.</summary>
    public bool SetupComplete;

    /// <summary>The registered sub-frames, in registration order.</summary>
    internal IReadOnlyList<PlayerSubFrame> RegisteredSubFrames => SubFrames;

    protected override void Start() => PlayerSetup();

    private void PlayerSetup()
    {
        SubFrames = [];
        // Non-constant: dropped when the level is torn down.
        B_CES_CentralEventSystem.BTN_OnStartPressed.AddFunction(Go, false);
        var cameras = B_CF_Main_CameraFunctions.instance ?? throw new InvalidOperationException("the player rig needs a camera manager");
        cameras.VirtualCameraSetAll(ActiveVirtualCameras.VirCam1, Transform);
        SetupComplete = true;
    }

    private void Go()
    {
        foreach (var frame in SubFrames)
        {
            frame.Go();
        }
    }

    /// <summary>Ends the level through the game manager (after 2 seconds) and stops every sub-frame's work.</summary>
    public void EndGameFunction(bool success)
    {
        var game = B_GM_GameManager.instance ?? throw new InvalidOperationException("the player rig needs a game manager");
        game.ActivateEndgame(success, 2);
        foreach (var frame in SubFrames)
        {
            frame.EndFunctions();
        }
    }

    /// <summary>Registers a sub-frame; called from the sub-frame's set-up.</summary>
    public void AddFramesToList(PlayerSubFrame SubFrame) => SubFrames.Add(SubFrame);
}
