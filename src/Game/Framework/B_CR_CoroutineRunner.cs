using Junction.Engine;

namespace Base;

/// <summary>The manager that owns the application's shared routine queue <see cref="CQ"/>.</summary>
public class B_CR_CoroutineRunner : B_M_ManagerBase
{
    /// <summary>The runner of the application.</summary>
    public static B_CR_CoroutineRunner? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public B_CR_CoroutineRunner? instance;
    }

    /// <summary>The shared queue; created at strapping with the runner as owner, its loop running.</summary>
    public B_CR_CoroutineQueue CQ = null!;

    /// <summary>Claims <see cref="instance"/>, creates <see cref="CQ"/> and starts its loop.</summary>
    public override Task ManagerStrapping()
    {
        if (instance is null)
        {
            instance = this;
        }
        else
        {
            SceneObject.Destroy();
        }
        CQ = new B_CR_CoroutineQueue(this);
        CQ.StartLoop();
        return base.ManagerStrapping();
    }

    /// <summary>Empties <see cref="instance"/>; the queue and its loop end with the runner's object.</summary>
    public override Task ManagerDataFlush()
    {
        instance = null;
        return base.ManagerDataFlush();
    }
}
