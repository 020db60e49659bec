namespace Base;

/// <summary>One event of the hub: a combined action plus a table telling constant from level-bound subscriptions.</summary>
/// <remarks>
/// Actions compare by target and function (delegate equality). The combined action is an immutable
/// multicast delegate, so an invocation runs the list as it stood when it began; removal takes out the
/// last equal occurrence.
/// </remarks>
public class B_CES_Events
{
    /// <summary>What <see cref="InvokeEvent"/> runs; null while empty.</summary>
    public Action? AnyAction;

    /// <summary>Every subscribed action with its flag (true: constant), in subscription order; each action at most once.</summary>
    public OrderedDictionary<Action, bool> SubscribedFunctions = [];

    /// <summary>Creates an empty event and appends it to <paramref name="eventList"/>.</summary>
    public B_CES_Events(List<B_CES_Events> eventList)
    {
        ArgumentNullException.ThrowIfNull(eventList);
        eventList.Add(this);
    }

    /// <summary>Runs every subscriber in subscription order; a failing subscriber ends the invocation and reaches the caller.</summary>
    public void InvokeEvent() => AnyAction?.Invoke();

    /// <summary>Subscribes <paramref name="actionToAdd"/>; constant subscriptions survive level teardown.</summary>
    /// <exception cref="ArgumentException">The action is already subscribed; nothing is changed.</exception>
    public void AddFunction(Action actionToAdd, bool isConstantEvent)
    {
        ArgumentNullException.ThrowIfNull(actionToAdd);
        if (SubscribedFunctions.ContainsKey(actionToAdd))
        {
            throw new ArgumentException($"{Describe(actionToAdd)} is already subscribed to this event", nameof(actionToAdd));
        }
        SubscribedFunctions.Add(actionToAdd, isConstantEvent);
        AnyAction += actionToAdd;
    }

    /// <summary>Removes a subscription; an action that was never subscribed changes nothing.</summary>
    public void DeleteFunction(Action actionToRemove)
    {
        if (actionToRemove is not null && SubscribedFunctions.Remove(actionToRemove))
        {
            AnyAction -= actionToRemove;
        }
    }

    /// <summary>Drops every non-constant subscription; the constant ones stay in their order.</summary>
    public void DeleteNonConstantFunctions()
    {
        var kept = new OrderedDictionary<Action, bool>();
        foreach (var (action, constant) in SubscribedFunctions)
        {
            if (constant)
            {
                kept.Add(action, true);
            }
            else
            {
                AnyAction -= action;
            }
        }
        SubscribedFunctions = kept;
    }

    private static string Describe(Action action) => $"{action.Method.DeclaringType?.Name}.{action.Method.Name}";
}
