using Base;
using Junction.Engine;

/// <summary>The hint hand, shown a while after the sign arrives and hidden by the tap.</summary>
/// <remarks>A show waits <see cref="ShowDelayMilliseconds"/> and is dropped when another request came meanwhile, so a tap during the wait leaves the hand hidden.</remarks>
public sealed class Hand : Behaviour
{
    /// <summary>Milliseconds of wall time between a request to show the hand and the hand showing.</summary>
    public const int ShowDelayMilliseconds = 1700;

    /// <summary>Show (true, after <see cref="ShowDelayMilliseconds"/>) or hide (false, at once) the hint hand.</summary>
    public static Action<bool>? CloseOpenHand
    {
        get => PerRuntime<Statics>.Peek?.CloseOpenHand;
        set => PerRuntime<Statics>.Own.CloseOpenHand = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public Action<bool>? CloseOpenHand;
    }

    /// <summary>The hint hand object.</summary>
    public Transform hand = null!;

    // Counts requests: a pending show that a later request overtook (the tap that started its lane) is dropped.
    private int _requests;

    protected override void OnEnable() => CloseOpenHand += CloseOpenTheHand;

    protected override void OnDisable() => CloseOpenHand -= CloseOpenTheHand;

    private async void CloseOpenTheHand(bool value)
    {
        var request = ++_requests;
        if (value)
        {
            await Delay.GameMilliseconds(ShowDelayMilliseconds, this);
        }
        if (hand.SceneObject.IsDestroyed || request != _requests)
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
