namespace Junction.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="SceneObject"/>.</summary>
/// <remarks>
/// Callback order for one component: <see cref="Awake"/> (creation, once, the first time its object is
/// active in the hierarchy), <see cref="OnEnable"/>, then from the next frame <see cref="Start"/> once before
/// the first <see cref="Update"/>; <see cref="FixedUpdate"/> each physics step, <see cref="Update"/> and
/// <see cref="LateUpdate"/> each frame while enabled; <see cref="OnDisable"/> when disabled or deactivated;
/// <see cref="OnDestroy"/> at the end of the frame in which it was destroyed. Only the callbacks that a
/// type overrides are ever called.
/// </remarks>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the owning scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The runtime whose scene this component is in.</summary>
    /// <remarks>Game code asks its component for the runtime rather than the thread; see <see cref="SceneObject.Runtime"/>.</remarks>
    /// <exception cref="InvalidOperationException">The component is not attached, or its object is in no runtime's scene yet (a detached template tree).</exception>
    public GameRuntime Runtime => SceneObject.Runtime ?? throw new InvalidOperationException($"{this} is in no runtime's scene");

    /// <summary>The owning scene object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Where this component's fields were last set from in a content file; null for one made in code.</summary>
    /// <remarks>Lets a check of loaded content name the file and the JSON path of a value the game cannot use.</remarks>
    public Content.ContentOrigin? Origin { get; internal set; }

    /// <summary>True once the component has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component takes part in callbacks: enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _sceneObject is not null && _sceneObject.ActiveInHierarchy && EnabledSelf;

    internal virtual bool EnabledSelf => true;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool InLoop { get; set; }

    internal bool InLoopList { get; set; }

    internal ComponentTypeInfo Info { get; private set; } = null!;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Info = ComponentTypeInfo.Of(GetType());
    }

    /// <summary>The first component of type or interface <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type or interface <typeparamref name="T"/> on the object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    /// <remarks>The routine ends when this component is disabled or destroyed, or its object is deactivated.</remarks>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops the routine of <paramref name="handle"/>; a stale or empty handle stops nothing.</summary>
    public void StopRoutine(RoutineHandle handle) => _sceneObject?.Runtime?.Routines.Stop(handle);

    /// <summary>Stops every routine owned by this component.</summary>
    public void StopAllRoutines() => _sceneObject?.Runtime?.Routines.StopAllOf(this);

    /// <summary>Creation: once, the first time the object is active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the component stops being enabled and active (also just before destruction).</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>At the end of the frame in which the component or its object was destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>First frame: once, before the first <see cref="Update"/>, in the frame after it was enabled.</summary>
    protected internal virtual void Start() { }

    /// <summary>Each frame while enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>Each fixed physics step while enabled, before the physics world steps.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Each frame after routines, delays and tweens.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>When the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>When the application quits, before the scene is torn down.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>When this object's collider begins touching another; runs after the physics step.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
