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
}

/// <summary>The keys of menu cards for one runtime: the open card takes them; with none open they are not used.</summary>
/// <remarks>The host offers each arrow and each Enter or Space here first; a key no card takes goes on as usual (Enter and Space tap the screen).</remarks>
public sealed class MenuKeys
{
    /// <summary>The menu keys of <paramref name="runtime"/>.</summary>
    public static MenuKeys For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<MenuKeys>();
    }

    /// <summary>The open card's handler: true when it took the key.</summary>
    public Func<MenuKey, bool>? Handler { get; set; }

    /// <summary>Offers <paramref name="key"/> to the open card; true when it took it.</summary>
    public bool Press(MenuKey key) => Handler is { } handler && handler(key);
}
