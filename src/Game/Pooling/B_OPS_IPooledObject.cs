namespace Base;

/// <summary>What a pooled object hears of its life in a pool.</summary>
public interface B_OPS_IPooledObject
{
    /// <summary>Once per copy, while the pool is filled, with the copy briefly active.</summary>
    void OnFirstSpawn();

    /// <summary>At every spawn of the copy, after it has been placed and activated.</summary>
    void OnObjectSpawn();

    /// <summary>Part of the contract; the pooler never calls it.</summary>
    void OnRespawn();
}
