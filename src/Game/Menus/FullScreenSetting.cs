using Junction.Engine;
using Junction.Engine.Platform;
using Junction.Engine.Storage;

namespace Junction.Game.Menus;

/// <summary>The player's choice of full screen, kept in the preferences and handed to the host's window.</summary>
/// <remarks>Without a window (<see cref="IWindowMode"/> not set) the choice is still kept, for the next windowed run.</remarks>
public static class FullScreenSetting
{
    /// <summary>Preference key of the choice (1 full screen, 0 windowed).</summary>
    public const string Key = "FullScreen";

    /// <summary>Whether the player chose full screen.</summary>
    public static bool IsOn(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return PreferenceStore.For(runtime).GetInt(Key) == 1;
    }

    /// <summary>Switches full screen, keeps the choice and returns the new state.</summary>
    public static bool Toggle(GameRuntime runtime)
    {
        var on = !IsOn(runtime);
        PreferenceStore.For(runtime).SetInt(Key, on ? 1 : 0);
        Apply(runtime);
        return on;
    }

    /// <summary>Gives the kept choice to the host's window, when there is one.</summary>
    public static void Apply(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryService<IWindowMode>() is { } window)
        {
            window.FullScreen = IsOn(runtime);
        }
    }
}
