using System.Numerics;
using Junction.Engine.Input;
using Junction.Engine.Paths;
using Junction.Engine.Physics;
using Junction.Engine.Rendering;

namespace Junction.Engine;

/// <summary>Owns one scene and steps it frame by frame; the heart of the engine.</summary>
/// <remarks>
/// Main thread only. The runtime most recently created or stepped on a thread is <see cref="Current"/>,
/// through which static helpers (<see cref="Time"/>, <see cref="Tweens"/>, <see cref="Log"/>) reach it.
/// </remarks>
public sealed partial class GameRuntime : IDisposable
{
    [ThreadStatic]
    private static GameRuntime? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _loop = [];
    private readonly List<Component> _loopAdds = [];
    private readonly List<Component> _updateLoop = [];
    private readonly List<Component> _lateLoop = [];
    private readonly List<Component> _fixedLoop = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly MainThreadContext _context;
    private int _nextSceneId;
    private int _nextTemplateId;
    private double _fixedAccumulator;
    private bool _loopDirty;
    private bool _startPending;

    /// <summary>Creates a runtime and makes it current on this thread.</summary>
    public GameRuntime(GameRuntimeOptions? options = null)
    {
        Options = options ?? new GameRuntimeOptions();
        Random = new Random(Options.Seed);
        Log = new Logger();
        Routines = new RoutineScheduler(this);
        Delays = new DelayQueue(this);
        TweenRunner = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Input = new TouchInput(this);
        Pictures = new SpritePictures(Options.ContentAssemblies);
        PathLook = PathLook.DeclaredBy(Options.ContentAssemblies);
        _context = new MainThreadContext(this);
        MakeCurrent();
    }

    /// <summary>The runtime on this thread, or null.</summary>
    public static GameRuntime? Current => _current;

    /// <summary>The runtime on this thread.</summary>
    /// <exception cref="InvalidOperationException">No runtime exists on this thread.</exception>
    public static GameRuntime Require() => _current ?? throw new InvalidOperationException("no game runtime is running on this thread");

    /// <summary>The settings.</summary>
    public GameRuntimeOptions Options { get; }

    /// <summary>The log.</summary>
    public Logger Log { get; }

    /// <summary>The routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The wall-clock continuations.</summary>
    public DelayQueue Delays { get; }

    /// <summary>The tweens.</summary>
    public TweenRunner TweenRunner { get; }

    /// <summary>The physics world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Touch input.</summary>
    public TouchInput Input { get; }

    /// <summary>The pictures its sprites may name: the engine's and those of <see cref="GameRuntimeOptions.ContentAssemblies"/>.</summary>
    public SpritePictures Pictures { get; }

    /// <summary>The look of a path whose object has no enabled <see cref="PathStyle"/>: the one <see cref="GameRuntimeOptions.ContentAssemblies"/> declare, else <see cref="PathLook.Plain"/>.</summary>
    public PathLook PathLook { get; }

    /// <summary>The shared random source.</summary>
    public Random Random { get; }

    /// <summary>Frames stepped so far; 0 before the first <see cref="Step"/>.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled game time in seconds.</summary>
    public double GameTime { get; private set; }

    /// <summary>Wall time in seconds, advanced by each <see cref="Step"/> argument.</summary>
    public double WallTime { get; private set; }

    /// <summary>Scaled game seconds of the current frame (the fixed step while physics steps run).</summary>
    public float DeltaTime => InFixedStep ? Options.FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled game seconds of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Wall seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor from wall time to game time; 0 stops game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True while fixed physics steps run.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>True until <see cref="Quit"/>.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True after the host or the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The drawing surface's size in pixels; set by the host.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (540, 960);

    /// <summary>The root objects of the scene in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>A number that changes whenever what a walk of the scene from <see cref="Roots"/> meets may change: an object placed, activated or deactivated, parented anew, or asked to be destroyed and destroyed; a component added, enabled, disabled or destroyed.</summary>
    /// <remarks>
    /// Moves, colours, sizes and other values of what is met do not change it. A reader that keeps what it
    /// found in a walk (a renderer's list of shapes, say) with the version it saw may use the list again
    /// while the version stays the same. The value means nothing across runtimes.
    /// </remarks>
    public int SceneVersion { get; private set; }

    /// <summary>Notes a change of what a walk of the scene meets (see <see cref="SceneVersion"/>).</summary>
    internal void SceneChanged() => SceneVersion++;

    /// <summary>Makes this runtime the current one on the calling thread.</summary>
    /// <remarks>
    /// On a thread without a synchronization context (the host's main thread, a tool) the runtime's
    /// own is installed, so continuations and failures of asynchronous methods come back to the frame
    /// loop. A context someone else installed (a test runner's) is left alone outside <see cref="Step"/>.
    /// </remarks>
    public void MakeCurrent()
    {
        _current = this;
        if (SynchronizationContext.Current is null or MainThreadContext)
        {
            SynchronizationContext.SetSynchronizationContext(_context);
        }
    }

    /// <summary>Runs <paramref name="action"/> as game code of this runtime: current, with the runtime's synchronization context, so asynchronous methods it starts resume in the frame loop and report their failures there.</summary>
    public void Invoke(Action action)
    {
        using var scope = EnterContext();
        action();
    }

    /// <summary>Runs <paramref name="read"/> as game code of this runtime (see <see cref="Invoke(Action)"/>) and returns what it gives: how a host or a tool reads the game's statics of this runtime.</summary>
    public T Invoke<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        using var scope = EnterContext();
        return read();
    }

    /// <summary>Makes this runtime current with its own synchronization context until the scope is disposed.</summary>
    internal ContextScope EnterContext()
    {
        MakeCurrent();
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        return new ContextScope(outer);
    }

    internal readonly struct ContextScope(SynchronizationContext? outer) : IDisposable
    {
        public void Dispose() => SynchronizationContext.SetSynchronizationContext(outer);
    }

    /// <summary>The per-runtime service of type <typeparamref name="T"/>, made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            _services[typeof(T)] = s;
        }
        return (T)s;
    }

    /// <summary>Sets the per-runtime service of type <typeparamref name="T"/>.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The per-runtime service of type <typeparamref name="T"/>, or null when none was set or made.</summary>
    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The failure that stopped the game, or null; the host ends the run with it and a non-zero exit.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Stops the game with <paramref name="failure"/>: kept as <see cref="Failure"/> (the first one stays) and the host is asked to quit.</summary>
    /// <remarks>Nothing is logged here: the host tells the player, in one line.</remarks>
    public void Fail(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Failure ??= failure;
        RequestQuit();
    }

    /// <summary>Stops the game with an exception that escaped game code: a callback, routine, listener or asynchronous continuation.</summary>
    /// <remarks>
    /// The log keeps the stack (a <see cref="LogLevel.Fatal"/> line); the rest of the frame still runs, then the
    /// host saves and ends the run with one line and exit 1, rather than letting the process abort.
    /// </remarks>
    public void Unhandled(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Log.Exception(exception, context);
        Fail(new InvalidOperationException($"{context}: {exception.Message}", exception));
    }

    /// <summary>Makes an empty root object named <paramref name="name"/> in this runtime's scene.</summary>
    public SceneObject CreateObject(string name) => new(this, name);

    internal int NextInstanceId(bool fromTemplate) => fromTemplate ? --_nextTemplateId : ++_nextSceneId;

    /// <summary>The first active object named <paramref name="name"/>, depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var c in obj.Transform.Children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Places a detached tree into the scene (under <paramref name="parent"/> or as a root) and runs its creation and enable callbacks in execution order.</summary>
    /// <param name="root">The tree's root, built detached.</param>
    /// <param name="parent">The parent; null for a root.</param>
    /// <param name="fromTemplate">Whether its objects get template (negative) instance ids.</param>
    public SceneObject Place(SceneObject root, Transform? parent = null, bool fromTemplate = false)
    {
        PlaceTrees([root], parent, fromTemplate);
        return root;
    }

    /// <summary>Places several detached trees as roots at once: creation and enable callbacks run across all of them in execution order, then depth first in list order.</summary>
    public void PlaceAll(IReadOnlyList<SceneObject> roots) => PlaceTrees(roots, null, fromTemplate: false);

    private void PlaceTrees(IReadOnlyList<SceneObject> roots, Transform? parent, bool fromTemplate)
    {
        using var scope = EnterContext();
        foreach (var root in roots)
        {
            if (root.Runtime is not null)
            {
                throw new InvalidOperationException($"'{root.Name}' is already in a scene");
            }
        }
        var list = new List<Component>();
        foreach (var root in roots)
        {
            AssignRuntime(root, fromTemplate);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }
            else
            {
                _roots.Add(root);
            }
            CollectActive(root, list);
        }
        SceneChanged();
        // Stable sort by execution order keeps depth-first order within one order.
        var ordered = list.Select((c, i) => (c, i)).OrderBy(p => p.c.Info.Order).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var c in ordered)
        {
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy && !c.Awoken)
            {
                AwakeAndEnable(c);
            }
        }
    }

    /// <summary>Makes an instance of a template, at a world point and rotation or under a parent.</summary>
    public SceneObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var root = template.BuildDetached();
        if (position is { } p)
        {
            root.Transform.LocalPosition = p;
        }
        if (rotation is { } r)
        {
            root.Transform.LocalRotation = r;
        }
        return Place(root, parent, fromTemplate: true);
    }

    private void AssignRuntime(SceneObject obj, bool fromTemplate)
    {
        obj.Runtime = this;
        obj.InstanceId = NextInstanceId(fromTemplate);
        foreach (var c in obj.Transform.Children)
        {
            AssignRuntime(c.SceneObject, fromTemplate);
        }
    }

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        into.AddRange(obj.Components);
        foreach (var c in obj.Transform.Children)
        {
            CollectActive(c.SceneObject, into);
        }
    }

    internal void RegisterRoot(SceneObject obj)
    {
        if (obj.Transform.Parent is null && !_roots.Contains(obj))
        {
            _roots.Add(obj);
            SceneChanged();
        }
    }

    internal void RootsChanged(SceneObject obj)
    {
        SceneChanged();
        if (obj.Transform.Parent is null)
        {
            if (!obj.IsDestroyed && !_roots.Contains(obj))
            {
                _roots.Add(obj);
            }
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    /// <summary>Runs creation (once) and enable callbacks of a component whose object is active.</summary>
    internal void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c.Info.HasAwake)
            {
                Invoke(c, static x => x.Awake(), "Awake");
            }
        }
        if (!c.IsDestroyed && c.IsActiveAndEnabled)
        {
            ActivateComponent(c);
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (!c.Awoken)
        {
            AwakeAndEnable(c);
            return;
        }
        if (c.Info.NeedsLoop)
        {
            if (c.InLoopList)
            {
                c.InLoop = true;
                _startPending |= !c.Started;
            }
            else if (!c.InLoop)
            {
                c.InLoop = true;
                c.InLoopList = true;
                _loopAdds.Add(c);
            }
        }
        if (c.Info.HasOnEnable)
        {
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    internal void DeactivateComponent(Component c)
    {
        c.InLoop = false;
        _loopDirty = true;
        Routines.StopAllOf(c);
        if (c.Info.HasOnDisable)
        {
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void HierarchyActivityChanged(SceneObject obj, bool nowActive)
    {
        // Walk the subtree; objects that are themselves inactive keep their state.
        if (!obj.ActiveSelf && nowActive)
        {
            return;
        }
        // A copy: callbacks may add components to this object.
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (nowActive)
            {
                if (c.EnabledSelf || !c.Awoken)
                {
                    AwakeAndEnable(c);
                }
            }
            else if (c.EnabledSelf && c.Awoken)
            {
                DeactivateComponent(c);
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                HierarchyActivityChanged(child, nowActive);
            }
        }
    }

    internal void ScheduleDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    private void Invoke(Component c, Action<Component> callback, string name)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Unhandled(e, $"{name} of {c} failed");
        }
    }

    /// <summary>True while the application is paused: game time stands still and presses are dropped.</summary>
    /// <remarks>Wall time goes on, so wall-clock delays keep counting; frames still run, with zero game delta.</remarks>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses (true) or resumes (false) the application: game time stops or goes on, and every active component is told.</summary>
    public void Pause(bool paused)
    {
        var changed = IsPaused != paused;
        IsPaused = paused;
        using var scope = EnterContext();
        ForEachActive(c =>
        {
            if (c.Info.HasPause)
            {
                c.OnApplicationPause(paused);
            }
        });
        if (changed)
        {
            PauseChanged?.Invoke(paused);
        }
    }

    /// <summary>Raised after <see cref="Pause"/> has paused (true) or resumed (false) the application, once a change.</summary>
    /// <remarks>For listeners outside the scene (a recording of the presses); components are told through their pause callback.</remarks>
    public event Action<bool>? PauseChanged;

    /// <summary>Runs the quit callbacks, then destroys the whole scene (disable and destroy callbacks).</summary>
    public void Quit()
    {
        if (!IsRunning)
        {
            return;
        }
        using var scope = EnterContext();
        ForEachActive(c =>
        {
            if (c.Info.HasQuit)
            {
                c.OnApplicationQuit();
            }
        });
        IsRunning = false;
        foreach (var root in _roots.ToArray())
        {
            root.Destroy();
        }
        DestroyPending();
    }

    /// <summary>Quits if still running.</summary>
    public void Dispose()
    {
        Quit();
        if (_current == this)
        {
            _current = null;
        }
        if (SynchronizationContext.Current == _context)
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    private void ForEachActive(Action<Component> action)
    {
        var list = new List<Component>();
        foreach (var root in _roots)
        {
            CollectActive(root, list);
        }
        foreach (var c in list)
        {
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    action(c);
                }
                catch (Exception e)
                {
                    Unhandled(e, $"callback of {c} failed");
                }
            }
        }
    }
}
