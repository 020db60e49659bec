using Junction.Engine;

namespace Base;

/// <summary>The static hub of the game's named events; each runtime has its own.</summary>
/// <remarks>
/// Empty until <see cref="CentralEventSystemStrapping"/>, which the boot loader runs before any manager is
/// strapped; using an event before that fails. Managers subscribe as constant, objects of a level as
/// non-constant; non-constant subscriptions are dropped whenever a level is torn down (<see cref="OnLevelDisable"/>).
/// </remarks>
public static class B_CES_CentralEventSystem
{
    /// <summary>Every event in creation order.</summary>
    public static List<B_CES_Events> EventsList
    {
        get => PerRuntime<Statics>.Peek?.EventsList ?? [];
        set => PerRuntime<Statics>.Own.EventsList = value;
    }

    /// <summary>Raised on every change of the game state.</summary>
    public static B_CES_Events OnGameStateChange
    {
        get => PerRuntime<Statics>.Peek?.OnGameStateChange ?? throw NotStrapped(nameof(OnGameStateChange));
        set => PerRuntime<Statics>.Own.OnGameStateChange = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterAwake
    {
        get => PerRuntime<Statics>.Peek?.OnAfterAwake ?? throw NotStrapped(nameof(OnAfterAwake));
        set => PerRuntime<Statics>.Own.OnAfterAwake = value;
    }

    /// <summary>Raised first when a level is instantiated.</summary>
    public static B_CES_Events OnBeforeLevelLoaded
    {
        get => PerRuntime<Statics>.Peek?.OnBeforeLevelLoaded ?? throw NotStrapped(nameof(OnBeforeLevelLoaded));
        set => PerRuntime<Statics>.Own.OnBeforeLevelLoaded = value;
    }

    /// <summary>Raised after a new level is instantiated.</summary>
    public static B_CES_Events OnAfterLevelLoaded
    {
        get => PerRuntime<Statics>.Peek?.OnAfterLevelLoaded ?? throw NotStrapped(nameof(OnAfterLevelLoaded));
        set => PerRuntime<Statics>.Own.OnAfterLevelLoaded = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnLevelActivation
    {
        get => PerRuntime<Statics>.Peek?.OnLevelActivation ?? throw NotStrapped(nameof(OnLevelActivation));
        set => PerRuntime<Statics>.Own.OnLevelActivation = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnBeforeLevelEnd
    {
        get => PerRuntime<Statics>.Peek?.OnBeforeLevelEnd ?? throw NotStrapped(nameof(OnBeforeLevelEnd));
        set => PerRuntime<Statics>.Own.OnBeforeLevelEnd = value;
    }

    /// <summary>Raised when a level ends in failure.</summary>
    public static B_CES_Events OnBeforeLevelDisableNegative
    {
        get => PerRuntime<Statics>.Peek?.OnBeforeLevelDisableNegative ?? throw NotStrapped(nameof(OnBeforeLevelDisableNegative));
        set => PerRuntime<Statics>.Own.OnBeforeLevelDisableNegative = value;
    }

    /// <summary>Raised when a level ends in success.</summary>
    public static B_CES_Events OnBeforeLevelDisablePositive
    {
        get => PerRuntime<Statics>.Peek?.OnBeforeLevelDisablePositive ?? throw NotStrapped(nameof(OnBeforeLevelDisablePositive));
        set => PerRuntime<Statics>.Own.OnBeforeLevelDisablePositive = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterLevelDisableNegative
    {
        get => PerRuntime<Statics>.Peek?.OnAfterLevelDisableNegative ?? throw NotStrapped(nameof(OnAfterLevelDisableNegative));
        set => PerRuntime<Statics>.Own.OnAfterLevelDisableNegative = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterLevelDisablePositive
    {
        get => PerRuntime<Statics>.Peek?.OnAfterLevelDisablePositive ?? throw NotStrapped(nameof(OnAfterLevelDisablePositive));
        set => PerRuntime<Statics>.Own.OnAfterLevelDisablePositive = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterLevelEnd
    {
        get => PerRuntime<Statics>.Peek?.OnAfterLevelEnd ?? throw NotStrapped(nameof(OnAfterLevelEnd));
        set => PerRuntime<Statics>.Own.OnAfterLevelEnd = value;
    }

    /// <summary>Raised by the start button.</summary>
    public static B_CES_Events BTN_OnStartPressed
    {
        get => PerRuntime<Statics>.Peek?.BTN_OnStartPressed ?? throw NotStrapped(nameof(BTN_OnStartPressed));
        set => PerRuntime<Statics>.Own.BTN_OnStartPressed = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events BTN_OnPausePressed
    {
        get => PerRuntime<Statics>.Peek?.BTN_OnPausePressed ?? throw NotStrapped(nameof(BTN_OnPausePressed));
        set => PerRuntime<Statics>.Own.BTN_OnPausePressed = value;
    }

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events BTN_OnMenuPressed
    {
        get => PerRuntime<Statics>.Peek?.BTN_OnMenuPressed ?? throw NotStrapped(nameof(BTN_OnMenuPressed));
        set => PerRuntime<Statics>.Own.BTN_OnMenuPressed = value;
    }

    /// <summary>Raised by the failure button.</summary>
    public static B_CES_Events BTN_OnRestartPressed
    {
        get => PerRuntime<Statics>.Peek?.BTN_OnRestartPressed ?? throw NotStrapped(nameof(BTN_OnRestartPressed));
        set => PerRuntime<Statics>.Own.BTN_OnRestartPressed = value;
    }

    /// <summary>Raised by the success button.</summary>
    public static B_CES_Events BTN_OnEndGamePressed
    {
        get => PerRuntime<Statics>.Peek?.BTN_OnEndGamePressed ?? throw NotStrapped(nameof(BTN_OnEndGamePressed));
        set => PerRuntime<Statics>.Own.BTN_OnEndGamePressed = value;
    }

    /// <summary>Raised when a level's preparator goes away; drops every non-constant subscription.</summary>
    public static B_CES_Events OnLevelDisable
    {
        get => PerRuntime<Statics>.Peek?.OnLevelDisable ?? throw NotStrapped(nameof(OnLevelDisable));
        set => PerRuntime<Statics>.Own.OnLevelDisable = value;
    }

    /// <summary>The hub of one runtime: its events and their list.</summary>
    private sealed class Statics
    {
        public List<B_CES_Events> EventsList = [];
        public B_CES_Events? OnGameStateChange;
        public B_CES_Events? OnAfterAwake;
        public B_CES_Events? OnBeforeLevelLoaded;
        public B_CES_Events? OnAfterLevelLoaded;
        public B_CES_Events? OnLevelActivation;
        public B_CES_Events? OnBeforeLevelEnd;
        public B_CES_Events? OnBeforeLevelDisableNegative;
        public B_CES_Events? OnBeforeLevelDisablePositive;
        public B_CES_Events? OnAfterLevelDisableNegative;
        public B_CES_Events? OnAfterLevelDisablePositive;
        public B_CES_Events? OnAfterLevelEnd;
        public B_CES_Events? BTN_OnStartPressed;
        public B_CES_Events? BTN_OnPausePressed;
        public B_CES_Events? BTN_OnMenuPressed;
        public B_CES_Events? BTN_OnRestartPressed;
        public B_CES_Events? BTN_OnEndGamePressed;
        public B_CES_Events? OnLevelDisable;
    }

    /// <summary>Creates the seventeen events afresh, in their fixed order, and subscribes <see cref="DeactiveEvents"/> to <see cref="OnLevelDisable"/>.</summary>
    /// <remarks>Calling it again replaces every event by a new, empty one.</remarks>
    public static Task CentralEventSystemStrapping()
    {
        var list = new List<B_CES_Events>();
        EventsList = list;
        OnGameStateChange = new B_CES_Events(list);
        OnBeforeLevelLoaded = new B_CES_Events(list);
        OnAfterLevelLoaded = new B_CES_Events(list);
        OnLevelActivation = new B_CES_Events(list);
        BTN_OnStartPressed = new B_CES_Events(list);
        BTN_OnPausePressed = new B_CES_Events(list);
        BTN_OnMenuPressed = new B_CES_Events(list);
        BTN_OnRestartPressed = new B_CES_Events(list);
        OnBeforeLevelEnd = new B_CES_Events(list);
        OnBeforeLevelDisableNegative = new B_CES_Events(list);
        OnBeforeLevelDisablePositive = new B_CES_Events(list);
        OnAfterLevelDisableNegative = new B_CES_Events(list);
        OnAfterLevelDisablePositive = new B_CES_Events(list);
        OnAfterLevelEnd = new B_CES_Events(list);
        OnLevelDisable = new B_CES_Events(list);
        BTN_OnEndGamePressed = new B_CES_Events(list);
        OnAfterAwake = new B_CES_Events(list);
        OnLevelDisable.AddFunction(DeactiveEvents, true);
        return Task.CompletedTask;
    }

    /// <summary>Whether this runtime's hub holds its events (strapped and not cleared since); reading an event otherwise fails.</summary>
    /// <remarks>For code that lets go of its subscriptions at teardown, when the hub may be gone already.</remarks>
    public static bool IsStrapped => PerRuntime<Statics>.Peek?.OnLevelDisable is not null;

    private static InvalidOperationException NotStrapped(string name) =>
        new($"the event hub has no {name}: it is not strapped in the runtime on this thread");

    /// <summary>Empties the hub of the runtime on this thread as it is before strapping, so no event keeps an ended boot's subscribers alive.</summary>
    public static void Clear() => GameRuntime.Current?.SetService(new Statics());

    /// <summary>Drops the non-constant subscriptions of every event, in list order.</summary>
    public static void DeactiveEvents()
    {
        foreach (var e in EventsList)
        {
            e.DeleteNonConstantFunctions();
        }
    }
}
