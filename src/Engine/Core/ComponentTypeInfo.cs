/*
 * Reflects over a component type to record which callbacks it overrides and its execution order,
 * so the runtime can skip empty virtual calls. Component.Attach gets the record through Of, which
 * builds it on first request and then serves it from the cache. GameRuntime reads the flags when
 * it fills its per-callback lists and before it invokes a callback, and sorts by Order.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Junction.Engine;

/// <summary>Which callbacks a component type overrides, and its execution order; computed once per type.</summary>
internal sealed class ComponentTypeInfo
{
    // Shared by the runtimes of every thread; read without a lock.
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        // A subclass without the attribute takes its base class's order; with none in the chain
        // the order is 0.
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasAwake = Overrides(type, nameof(Component.Awake));
        HasOnEnable = Overrides(type, nameof(Component.OnEnable));
        HasOnDisable = Overrides(type, nameof(Component.OnDisable));
        HasOnDestroy = Overrides(type, nameof(Component.OnDestroy));
        HasStart = Overrides(type, nameof(Component.Start));
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasPause = Overrides(type, nameof(Component.OnApplicationPause));
        HasQuit = Overrides(type, nameof(Component.OnApplicationQuit));
        HasCollision = Overrides(type, nameof(Component.OnCollisionEnter));
    }

    public int Order { get; }
    public bool HasAwake { get; }
    public bool HasOnEnable { get; }
    public bool HasOnDisable { get; }
    public bool HasOnDestroy { get; }
    public bool HasStart { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasPause { get; }
    public bool HasQuit { get; }
    public bool HasCollision { get; }

    /// <summary>Whether the type takes part in the per-frame loop at all.</summary>
    public bool NeedsLoop => HasStart || HasUpdate || HasFixedUpdate || HasLateUpdate;

    /// <summary>
    /// Threads racing on a new type may both run the factory, but they all receive the one stored
    /// instance.
    /// </summary>
    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component and Behaviour, whose own declarations would otherwise count as
        // overrides.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // A method that hides the callback with "new" is its own base definition, so it does
            // not count.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }
        return false;
    }
}
