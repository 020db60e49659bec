using Junction.Engine;

namespace Junction.Game.Menus;

/// <summary>A key that moves through an open menu card or chooses in it.</summary>
public enum MenuKey
{
    Up,
    Down,
    Left,
    Right,
    Confirm,

    /// <summary>Esc, a pad's B: closes the card open over the menu.</summary>
    Back,
}

/// <summary>The keys of menus for one runtime: an open card (level select, settings) takes them, else the menu on the screen (main menu, end card); in play none does.</summary>
/// <remarks>The host offers each arrow, Enter or Space, and Esc here first; a key nothing takes goes on as usual (Enter and Space tap the screen, Esc pauses in play).</remarks>
public sealed class MenuKeys
{
    private readonly CardKeys _cards = new();

    /// <summary>The menu keys of <paramref name="runtime"/>.</summary>
    public static MenuKeys For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<MenuKeys>();
    }

    /// <summary>The open card's handler: true when it took the key.</summary>
    public Func<MenuKey, bool>? Handler { get; set; }

    /// <summary>Offers <paramref name="key"/>, pressed at <paramref name="time"/> (runtime wall seconds; null for the frame's), to the open card or the menu on the screen; true when one took it.</summary>
    /// <remarks>Call inside a frame or <c>runtime.Invoke</c> of the runtime it belongs to.</remarks>
    public bool Press(MenuKey key, double? time = null)
    {
        if (Handler is { } handler)
        {
            return handler(key);
        }
        return GameRuntime.Current is { } runtime && _cards.Press(runtime, key, time);
    }

    /// <summary>Whether a level is being played, or the scene has no game flow at all (a side scene): Esc pauses then, and only then.</summary>
    public static bool InPlay => Base.B_GM_GameManager.instance is not { } game || game.IsGamePlaying();
}
