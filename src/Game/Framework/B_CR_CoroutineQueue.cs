using Junction.Engine;
using EngineWait = Junction.Engine.Wait;

namespace Base;

/// <summary>Runs routines strictly one after another on one owner, plus direct and delayed starts that bypass the queue.</summary>
/// <remarks>
/// Every routine runs on the owner's scheduler and ends with the owner. Waits count scaled game time.
/// Entries stay queued across <see cref="StopLoop"/> and run after the next <see cref="StartLoop"/>.
/// </remarks>
public class B_CR_CoroutineQueue
{
    private readonly Queue<IEnumerator<EngineWait>> actions;
    private RoutineHandle m_InternalCoroutine;
    private readonly Component m_Owner;

    /// <summary>Creates a stopped, empty queue whose routines run on <paramref name="aCoroutineOwner"/>.</summary>
    public B_CR_CoroutineQueue(Component aCoroutineOwner)
    {
        ArgumentNullException.ThrowIfNull(aCoroutineOwner);
        actions = new Queue<IEnumerator<EngineWait>>();
        m_Owner = aCoroutineOwner;
    }

    /// <summary>Starts the loop that runs queued routines one at a time.</summary>
    /// <remarks>Call once per stopped queue: a second call starts a second loop.</remarks>
    public void StartLoop() => m_InternalCoroutine = m_Owner.StartRoutine(Process());

    /// <summary>Stops the loop; a routine it already started runs on to its end.</summary>
    public void StopLoop()
    {
        if (!m_InternalCoroutine.IsEmpty)
        {
            m_Owner.StopRoutine(m_InternalCoroutine);
        }
        m_InternalCoroutine = RoutineHandle.None;
    }

    /// <summary>Appends a routine at the tail; null is ignored.</summary>
    public void EnqueueAction(IEnumerator<EngineWait> aAction)
    {
        if (aAction is not null)
        {
            actions.Enqueue(aAction);
        }
    }

    /// <summary>Appends a pause of <paramref name="aWaitTime"/> seconds of game time between queued routines.</summary>
    public void EnqueueWait(float aWaitTime) => actions.Enqueue(Wait(aWaitTime));

    /// <summary>Stops the routine of <paramref name="handle"/> (when set), then starts <paramref name="enumerator"/> at once; the queue keeps nothing.</summary>
    /// <returns>The new routine's handle; empty when <paramref name="enumerator"/> is null.</returns>
    public RoutineHandle RunCoroutine(RoutineHandle handle, IEnumerator<EngineWait> enumerator)
    {
        if (!handle.IsEmpty)
        {
            m_Owner.StopRoutine(handle);
        }
        return enumerator is null ? RoutineHandle.None : m_Owner.StartRoutine(enumerator);
    }

    /// <summary>After <paramref name="waitTime"/> seconds, stops the routine of <paramref name="handle"/> (when set) and starts <paramref name="enumator"/>.</summary>
    public void RunCoroutineWithDelay(RoutineHandle handle, IEnumerator<EngineWait> enumator, float waitTime) =>
        m_Owner.StartRoutine(new Ienum_DelayStartIenum(m_Owner, waitTime, handle, enumator).Run());

    /// <summary>After <paramref name="waitTime"/> seconds, invokes <paramref name="method"/> when set.</summary>
    public void RunFunctionWithDelay(Action? method, float waitTime) =>
        m_Owner.StartRoutine(new Ienum_DelayStartFunction(waitTime, method).Run());

    private static IEnumerator<EngineWait> Wait(float aWaitTime)
    {
        yield return EngineWait.Seconds(aWaitTime);
    }

    private IEnumerator<EngineWait> Process()
    {
        while (true)
        {
            if (actions.Count == 0)
            {
                yield return EngineWait.NextFrame;
                continue;
            }
            var running = m_Owner.StartRoutine(actions.Dequeue());
            yield return EngineWait.For(running);
        }
    }

    private sealed class Ienum_DelayStartIenum(Component owner, float waitTime, RoutineHandle toStop, IEnumerator<EngineWait>? toStart)
    {
        public IEnumerator<EngineWait> Run()
        {
            yield return EngineWait.Seconds(waitTime);
            if (!toStop.IsEmpty)
            {
                owner.StopRoutine(toStop);
            }
            if (toStart is not null)
            {
                // The new handle reaches nobody, as with any routine started by a delayed start.
                _ = owner.StartRoutine(toStart);
            }
        }
    }

    private sealed class Ienum_DelayStartFunction(float waitTime, Action? method)
    {
        public IEnumerator<EngineWait> Run()
        {
            yield return EngineWait.Seconds(waitTime);
            method?.Invoke();
        }
    }
}
