/// <summary>The rig's trigger events; hooks that nothing raises yet.</summary>
public class PlayerTriggerEvents : PlayerSubFrame
{
    /// <summary>Raised with the collected thing.</summary>
    public Action<object>? OnPickup;

    /// <summary>Raised when the rig dies.</summary>
    public Action? OnDeath;

    public override void SetupSubFrame()
    {
        base.SetupSubFrame();
        Parent!.TriggerEvents = this;
    }

    public override void Go() { }
}
