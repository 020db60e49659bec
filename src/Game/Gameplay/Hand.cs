using Base;
using Junction.Engine;

/// <summary>The hint hand, shown a while after the sign arrives and hidden by the tap.</summary>
public sealed class Hand : Behaviour
{
    /// <summary>Show (true, after 1700 ms) or hide (false, at once) the hint hand.</summary>
    public static Action<bool>? CloseOpenHand;

    /// <summary>The hint hand object.</summary>
    public Transform hand = null!;

    protected override void OnEnable() => CloseOpenHand += CloseOpenTheHand;

    protected override void OnDisable() => CloseOpenHand -= CloseOpenTheHand;

    private async void CloseOpenTheHand(bool value)
    {
        if (value)
        {
            await Delay.Milliseconds(1700, this);
        }
        if (hand.SceneObject.IsDestroyed)
        {
            return;
        }
        if (B_GM_GameManager.instance?.CurrentGameState == GameStates.End)
        {
            hand.SceneObject.SetActive(false);
        }
        else
        {
            hand.SceneObject.SetActive(value);
        }
    }
}
