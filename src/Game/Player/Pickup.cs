using Junction.Engine;

/// <summary>A collectable with a value; collecting it does nothing yet.</summary>
public class Pickup : Behaviour, ICollectable
{
    /// <summary>What the pickup is worth.</summary>
    public float Value;

    public void OnPickup(float value) => _ = value;
}
