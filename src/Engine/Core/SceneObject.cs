using System.Numerics;

namespace Junction.Engine;

/// <summary>An object of the scene: a name, a layer, an active flag, a transform and components.</summary>
/// <remarks>
/// An object made under a parent joins its parent's runtime (none while the parent is detached); a root
/// object is made by its runtime (<see cref="GameRuntime.CreateObject"/>), or with the constructor in the
/// scene of the runtime current on this thread. Objects built by the content loader are detached until the runtime places their tree, which
/// then runs creation and enable callbacks in execution order. Destruction is deferred to the end of
/// the frame.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object under <paramref name="parent"/>, in its runtime; without a parent, a root of the runtime current on this thread.</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(name, parent is null ? GameRuntime.Current : parent.SceneObject.Runtime, fromTemplate: false)
    {
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
        Runtime?.RegisterRoot(this);
    }

    /// <summary>Creates a root object in <paramref name="runtime"/>'s scene.</summary>
    internal SceneObject(GameRuntime runtime, string name)
        : this(name, runtime, fromTemplate: false)
    {
        runtime.RegisterRoot(this);
    }

    private SceneObject(string name, GameRuntime? runtime, bool fromTemplate)
    {
        Name = name;
        Transform = new Transform(this);
        Runtime = runtime;
        InstanceId = runtime?.NextInstanceId(fromTemplate) ?? 0;
    }

    /// <summary>Makes an object that belongs to no scene yet, for building template trees; no callbacks run until the tree is placed.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null, fromTemplate: false);

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The layer, 0 to 31, used by ray casts and collision masks.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
    }

    /// <summary>A unique id among live objects; objects made from templates get negative ids.</summary>
    public int InstanceId { get; internal set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The components in the order added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active; only such objects get callbacks.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>True once the object has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment <see cref="Destroy()"/> is called.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when this object or an ancestor is destroyed or waiting to be destroyed at the end of the frame.</summary>
    public bool IsDestroyedOrPending
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.IsDestroyPending || t.SceneObject.IsDestroyed)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The runtime whose scene this object is in; null while it is detached (a template tree being built).</summary>
    public GameRuntime? Runtime { get; internal set; }

    /// <summary>Sets the object's own active flag; callbacks follow for every object whose hierarchy activity changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        var was = ActiveInHierarchy;
        _activeSelf = value;
        Transform.MarkLayoutChanged();
        Runtime?.SceneChanged();
        if (Runtime is not null && was != ActiveInHierarchy)
        {
            Runtime.HierarchyActivityChanged(this, ActiveInHierarchy);
        }
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        Transform.MarkLayoutChanged();
        Runtime?.SceneChanged();
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (Runtime is not null && wasActive != ActiveInHierarchy)
        {
            Runtime.HierarchyActivityChanged(this, ActiveInHierarchy);
        }
        Runtime?.RootsChanged(this);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; its creation and enable callbacks run at once when the object is active in a running scene.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        }
        component.Attach(this);
        _components.Add(component);
        Transform.MarkLayoutChanged();
        Runtime?.SceneChanged();
        if (Runtime is not null && ActiveInHierarchy)
        {
            Runtime.AwakeAndEnable(component);
        }
        return component;
    }

    /// <summary>The first component of type or interface <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/> on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first in child order.</summary>
    /// <param name="includeInactive">Also search inactive objects.</param>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys the object and its descendants at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyPending || IsDestroyed)
        {
            return;
        }
        IsDestroyPending = true;
        Transform.MarkLayoutChanged();
        Runtime?.SceneChanged();
        if (Runtime is null)
        {
            IsDestroyed = true;
            return;
        }
        Runtime.ScheduleDestroy(this);
    }

    /// <summary>Destroys <paramref name="obj"/> at the end of the current frame; null is ignored.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    /// <summary>The first active object named <paramref name="name"/> in the current scene, searched depth first from the roots; null if none.</summary>
    public static SceneObject? Find(string name) => GameRuntime.Require().Find(name);

    /// <summary>Makes an instance of <paramref name="template"/> at a world point and rotation.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        GameRuntime.Require().Instantiate(template, null, position, rotation);

    /// <summary>Makes an instance of <paramref name="template"/> under <paramref name="parent"/>, its placement taken from the template relative to the parent.</summary>
    /// <remarks>Under a parent the instance joins the parent's runtime; without one, the runtime current on this thread's.</remarks>
    public static SceneObject Instantiate(Template template, Transform? parent) =>
        (parent?.SceneObject.Runtime ?? GameRuntime.Require()).Instantiate(template, parent, null, null);

    public override string ToString() => Name;
}
