using Junction.Engine;

namespace Base;

/// <summary>A pooled object that does nothing at each stage unless it overrides it.</summary>
public abstract class B_OPS_PooledObjectBase : Behaviour, B_OPS_IPooledObject
{
    /// <inheritdoc />
    public virtual void OnFirstSpawn() { }

    /// <inheritdoc />
    public virtual void OnObjectSpawn() { }

    /// <inheritdoc />
    public virtual void OnRespawn() { }
}
