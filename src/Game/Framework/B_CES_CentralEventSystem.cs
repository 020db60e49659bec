namespace Base;

/// <summary>The static hub of the game's named events.</summary>
/// <remarks>
/// Empty until <see cref="CentralEventSystemStrapping"/>, which the boot loader runs before any manager is
/// strapped; using an event before that fails. Managers subscribe as constant, objects of a level as
/// non-constant; non-constant subscriptions are dropped whenever a level is torn down (<see cref="OnLevelDisable"/>).
/// </remarks>
public static class B_CES_CentralEventSystem
{
    /// <summary>Every event in creation order.</summary>
    public static List<B_CES_Events> EventsList = [];

    /// <summary>Raised on every change of the game state.</summary>
    public static B_CES_Events OnGameStateChange = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterAwake = null!;

    /// <summary>Raised first when a level is instantiated.</summary>
    public static B_CES_Events OnBeforeLevelLoaded = null!;

    /// <summary>Raised after a new level is instantiated.</summary>
    public static B_CES_Events OnAfterLevelLoaded = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnLevelActivation = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnBeforeLevelEnd = null!;

    /// <summary>Raised when a level ends in failure.</summary>
    public static B_CES_Events OnBeforeLevelDisableNegative = null!;

    /// <summary>Raised when a level ends in success.</summary>
    public static B_CES_Events OnBeforeLevelDisablePositive = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterLevelDisableNegative = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterLevelDisablePositive = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events OnAfterLevelEnd = null!;

    /// <summary>Raised by the start button.</summary>
    public static B_CES_Events BTN_OnStartPressed = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events BTN_OnPausePressed = null!;

    /// <summary>A hook; raised by nobody.</summary>
    public static B_CES_Events BTN_OnMenuPressed = null!;

    /// <summary>Raised by the failure button.</summary>
    public static B_CES_Events BTN_OnRestartPressed = null!;

    /// <summary>Raised by the success button.</summary>
    public static B_CES_Events BTN_OnEndGamePressed = null!;

    /// <summary>Raised when a level's preparator goes away; drops every non-constant subscription.</summary>
    public static B_CES_Events OnLevelDisable = null!;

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

    /// <summary>Empties the hub as it is before strapping, so no event keeps an ended boot's subscribers alive.</summary>
    public static void Clear()
    {
        EventsList = [];
        OnGameStateChange = null!;
        OnAfterAwake = null!;
        OnBeforeLevelLoaded = null!;
        OnAfterLevelLoaded = null!;
        OnLevelActivation = null!;
        OnBeforeLevelEnd = null!;
        OnBeforeLevelDisableNegative = null!;
        OnBeforeLevelDisablePositive = null!;
        OnAfterLevelDisableNegative = null!;
        OnAfterLevelDisablePositive = null!;
        OnAfterLevelEnd = null!;
        BTN_OnStartPressed = null!;
        BTN_OnPausePressed = null!;
        BTN_OnMenuPressed = null!;
        BTN_OnRestartPressed = null!;
        BTN_OnEndGamePressed = null!;
        OnLevelDisable = null!;
    }

    /// <summary>Drops the non-constant subscriptions of every event, in list order.</summary>
    public static void DeactiveEvents()
    {
        foreach (var e in EventsList)
        {
            e.DeleteNonConstantFunctions();
        }
    }
}
