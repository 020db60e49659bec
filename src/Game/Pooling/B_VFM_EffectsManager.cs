using Junction.Engine;

namespace Base;

// Placeholder until the pools land: the signatures that the start-up code calls.

/// <summary>The pool of particle effects.</summary>
public class B_VFM_EffectsManager : Behaviour
{
    /// <summary>Claims the instance and fills the pools.</summary>
    public Task VFXManagerStrapping() => Task.CompletedTask;
}

/// <summary>Static shortcut to the effects pool.</summary>
public static class EffectsManager
{
    /// <summary>Completes at once.</summary>
    public static Task EffectsManagerStrapping() => Task.CompletedTask;
}
