using Junction.Engine;

namespace Base;

/// <summary>The contract of every framework manager: strapped once at boot, flushed once at shutdown.</summary>
public abstract class B_M_ManagerBase : Behaviour
{
    /// <summary>Start-up work; the default completes at once and does nothing.</summary>
    public virtual Task ManagerStrapping() => Task.CompletedTask;

    /// <summary>Shutdown work; the default completes at once and does nothing.</summary>
    public virtual Task ManagerDataFlush() => Task.CompletedTask;
}
