/// <summary>Something the player rig can collect.</summary>
public interface ICollectable
{
    /// <summary>The thing was collected, worth <paramref name="value"/>.</summary>
    void OnPickup(float value);
}
