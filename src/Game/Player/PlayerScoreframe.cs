/// <summary>The rig's score; nothing changes it yet.</summary>
public class PlayerScoreframe : PlayerSubFrame
{
    /// <summary>The rig's score.</summary>
    public float PlayerScore;

    public override void SetupSubFrame()
    {
        base.SetupSubFrame();
        Parent!.ScoreFrame = this;
    }

    /// <summary>Registers this frame with the rig once more.</summary>
    public void SetupScoreFrame() => Parent!.AddFramesToList(this);

    /// <summary>A hook for collected values; does nothing.</summary>
    public void OnPickupTaken(float value) => _ = value;
}
