using System.Numerics;
using Junction.Engine;
using SafeAreaFitter = Junction.Engine.Widgets.SafeArea;

namespace Base.UI;

/// <summary>The static facade of the five menus: shows one at a time and hands out their components.</summary>
/// <remarks>
/// The fields are filled once by <see cref="SetupStaticFrame"/> from the menu manager's frames. Every
/// operation on all five treats them in the order of the fields. The facade's operations, other than
/// <see cref="SetupStaticFrame"/> and <see cref="FlushData"/>, fail with a clear error while the fields
/// are empty.
/// </remarks>
public static class GUIManager
{
    /// <summary>The game-over menu.</summary>
    public static UI_Gameover? GameOver
    {
        get => PerRuntime<Statics>.Peek?.GameOver;
        set => PerRuntime<Statics>.Own.GameOver = value;
    }

    /// <summary>The loading screen.</summary>
    public static UI_Loading? Loading
    {
        get => PerRuntime<Statics>.Peek?.Loading;
        set => PerRuntime<Statics>.Own.Loading = value;
    }

    /// <summary>The main menu.</summary>
    public static UI_Main? Main
    {
        get => PerRuntime<Statics>.Peek?.Main;
        set => PerRuntime<Statics>.Own.Main = value;
    }

    /// <summary>The pause menu.</summary>
    public static UI_Paused? Paused
    {
        get => PerRuntime<Statics>.Peek?.Paused;
        set => PerRuntime<Statics>.Own.Paused = value;
    }

    /// <summary>The overlay shown while playing.</summary>
    public static UI_PlayerOverlay? PlayerOverlay
    {
        get => PerRuntime<Statics>.Peek?.PlayerOverlay;
        set => PerRuntime<Statics>.Own.PlayerOverlay = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public UI_Gameover? GameOver;
        public UI_Loading? Loading;
        public UI_Main? Main;
        public UI_Paused? Paused;
        public UI_PlayerOverlay? PlayerOverlay;
    }

    private static readonly Vector3 GameOverParking = new(1500f, 0f, 0f);
    private static readonly Vector3 LoadingParking = new(3000f, 0f, 0f);
    private static readonly Vector3 MainParking = new(4500f, 0f, 0f);
    private static readonly Vector3 PausedParking = new(6000f, 0f, 0f);
    private static readonly Vector3 PlayerOverlayParking = new(7500f, 0f, 0f);

    /// <summary>Picks each menu as the first frame of its type in the menu manager's list.</summary>
    /// <exception cref="InvalidOperationException">There is no menu manager, no frame of some type (the fields before it are already set), or that frame is not of the menu's class.</exception>
    public static void SetupStaticFrame()
    {
        var manager = B_UI_ManagerMainFrame.instance ?? throw new InvalidOperationException("the menus cannot be picked: there is no menu manager");
        var frames = manager.Subframes;
        GameOver = Pick<UI_Gameover>(frames, Enum_MenuTypes.Menu_GameOver);
        Loading = Pick<UI_Loading>(frames, Enum_MenuTypes.Menu_Loading);
        Main = Pick<UI_Main>(frames, Enum_MenuTypes.Menu_Main);
        Paused = Pick<UI_Paused>(frames, Enum_MenuTypes.Menu_Paused);
        PlayerOverlay = Pick<UI_PlayerOverlay>(frames, Enum_MenuTypes.Menu_PlayerOverlay);
    }

    /// <summary>Forgets the five menus; they stay in the scene where they are.</summary>
    public static void FlushData()
    {
        GameOver = null;
        Loading = null;
        Main = null;
        Paused = null;
        PlayerOverlay = null;
    }

    /// <summary>Fits a frame into the screen's safe area.</summary>
    public static void AddSafeArea(B_UI_MenuSubFrame subFrame)
    {
        ArgumentNullException.ThrowIfNull(subFrame);
        subFrame.SceneObject.AddComponent<SafeAreaFitter>();
    }

    /// <summary>Fits a panel into the screen's safe area.</summary>
    public static void AddSafeArea(UI_CPanelSubframe subPanel)
    {
        ArgumentNullException.ThrowIfNull(subPanel);
        subPanel.SceneObject.AddComponent<SafeAreaFitter>();
    }

    /// <summary>Slides all five menus to the local origin over <paramref name="time"/> seconds, snapping to whole units.</summary>
    public static void ActivateAllPanels(float time)
    {
        Menu(GameOver, nameof(GameOver)).EnableUI(time, true);
        Menu(Loading, nameof(Loading)).EnableUI(time, true);
        Menu(Main, nameof(Main)).EnableUI(time, true);
        Menu(Paused, nameof(Paused)).EnableUI(time, true);
        Menu(PlayerOverlay, nameof(PlayerOverlay)).EnableUI(time, true);
    }

    /// <summary>Parks the five menus at once, each at its own place on the x axis, 1500 units apart.</summary>
    public static void DeactivateAllPanels() => Park(0f);

    /// <summary>Parks the five menus with two-second moves.</summary>
    /// <returns>The move of the last menu started, the overlay's.</returns>
    public static TweenHandle DeactivateAllPanelsWithAnim() => Park(2f);

    /// <summary>Parks all menus, then slides <paramref name="menu"/> to the origin over <paramref name="time"/> seconds.</summary>
    /// <remarks>A number outside the menu types leaves all five parked.</remarks>
    public static void ActivateOnePanel(Enum_MenuTypes menu, float time)
    {
        DeactivateAllPanels();
        B_UI_MenuSubFrame? chosen = menu switch
        {
            Enum_MenuTypes.Menu_Main => Main,
            Enum_MenuTypes.Menu_PlayerOverlay => PlayerOverlay,
            Enum_MenuTypes.Menu_Paused => Paused,
            Enum_MenuTypes.Menu_GameOver => GameOver,
            Enum_MenuTypes.Menu_Loading => Loading,
            _ => null,
        };
        chosen?.EnableUI(time, true);
        if (GameRuntime.Current?.IsPaused == true && chosen != Paused)
        {
            Paused?.EnableUI(0f, true); // a menu shown during a pause (a card opened while paused) stays under the PAUSED card
        }
    }

    /// <summary>The text label of the game-over menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CTMProGUISubframe GetText(Enum_Menu_GameOverComponent enumToPull) => Menu(GameOver, nameof(GameOver)).GetText(enumToPull);

    /// <summary>The text label of the loading menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CTMProGUISubframe GetText(Enum_Menu_LoadingComponent enumToPull) => Menu(Loading, nameof(Loading)).GetText(enumToPull);

    /// <summary>The text label of the main menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CTMProGUISubframe GetText(Enum_Menu_MainComponent enumToPull) => Menu(Main, nameof(Main)).GetText(enumToPull);

    /// <summary>The text label of the pause menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CTMProGUISubframe GetText(Enum_Menu_PausedComponent enumToPull) => Menu(Paused, nameof(Paused)).GetText(enumToPull);

    /// <summary>The text label of the overlay menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CTMProGUISubframe GetText(Enum_Menu_PlayerOverlayComponent enumToPull) => Menu(PlayerOverlay, nameof(PlayerOverlay)).GetText(enumToPull);

    /// <summary>The slider of the game-over menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CSliderSubframe GetSlider(Enum_Menu_GameOverComponent enumToPull) => Menu(GameOver, nameof(GameOver)).GetSlider(enumToPull);

    /// <summary>The slider of the loading menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CSliderSubframe GetSlider(Enum_Menu_LoadingComponent enumToPull) => Menu(Loading, nameof(Loading)).GetSlider(enumToPull);

    /// <summary>The slider of the main menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CSliderSubframe GetSlider(Enum_Menu_MainComponent enumToPull) => Menu(Main, nameof(Main)).GetSlider(enumToPull);

    /// <summary>The slider of the pause menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CSliderSubframe GetSlider(Enum_Menu_PausedComponent enumToPull) => Menu(Paused, nameof(Paused)).GetSlider(enumToPull);

    /// <summary>The slider of the overlay menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CSliderSubframe GetSlider(Enum_Menu_PlayerOverlayComponent enumToPull) => Menu(PlayerOverlay, nameof(PlayerOverlay)).GetSlider(enumToPull);

    /// <summary>The button of the game-over menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CButtonTMProSubframe GetButton(Enum_Menu_GameOverComponent enumToPull) => Menu(GameOver, nameof(GameOver)).GetButton(enumToPull);

    /// <summary>The button of the loading menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CButtonTMProSubframe GetButton(Enum_Menu_LoadingComponent enumToPull) => Menu(Loading, nameof(Loading)).GetButton(enumToPull);

    /// <summary>The button of the main menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CButtonTMProSubframe GetButton(Enum_Menu_MainComponent enumToPull) => Menu(Main, nameof(Main)).GetButton(enumToPull);

    /// <summary>The button of the pause menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CButtonTMProSubframe GetButton(Enum_Menu_PausedComponent enumToPull) => Menu(Paused, nameof(Paused)).GetButton(enumToPull);

    /// <summary>The button of the overlay menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CButtonTMProSubframe GetButton(Enum_Menu_PlayerOverlayComponent enumToPull) => Menu(PlayerOverlay, nameof(PlayerOverlay)).GetButton(enumToPull);

    /// <summary>The image of the game-over menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CImageSubframe GetImage(Enum_Menu_GameOverComponent enumToPull) => Menu(GameOver, nameof(GameOver)).GetImage(enumToPull);

    /// <summary>The image of the loading menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CImageSubframe GetImage(Enum_Menu_LoadingComponent enumToPull) => Menu(Loading, nameof(Loading)).GetImage(enumToPull);

    /// <summary>The image of the main menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CImageSubframe GetImage(Enum_Menu_MainComponent enumToPull) => Menu(Main, nameof(Main)).GetImage(enumToPull);

    /// <summary>The image of the pause menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CImageSubframe GetImage(Enum_Menu_PausedComponent enumToPull) => Menu(Paused, nameof(Paused)).GetImage(enumToPull);

    /// <summary>The image of the overlay menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CImageSubframe GetImage(Enum_Menu_PlayerOverlayComponent enumToPull) => Menu(PlayerOverlay, nameof(PlayerOverlay)).GetImage(enumToPull);

    /// <summary>The panel of the game-over menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CPanelSubframe GetPanel(Enum_Menu_GameOverComponent enumToPull) => Menu(GameOver, nameof(GameOver)).GetPanel(enumToPull);

    /// <summary>The panel of the loading menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CPanelSubframe GetPanel(Enum_Menu_LoadingComponent enumToPull) => Menu(Loading, nameof(Loading)).GetPanel(enumToPull);

    /// <summary>The panel of the main menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CPanelSubframe GetPanel(Enum_Menu_MainComponent enumToPull) => Menu(Main, nameof(Main)).GetPanel(enumToPull);

    /// <summary>The panel of the pause menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CPanelSubframe GetPanel(Enum_Menu_PausedComponent enumToPull) => Menu(Paused, nameof(Paused)).GetPanel(enumToPull);

    /// <summary>The panel of the overlay menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CPanelSubframe GetPanel(Enum_Menu_PlayerOverlayComponent enumToPull) => Menu(PlayerOverlay, nameof(PlayerOverlay)).GetPanel(enumToPull);

    /// <summary>The toggle of the game-over menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CToggleSubframe GetToggle(Enum_Menu_GameOverComponent enumToPull) => Menu(GameOver, nameof(GameOver)).GetToggle(enumToPull);

    /// <summary>The toggle of the loading menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CToggleSubframe GetToggle(Enum_Menu_LoadingComponent enumToPull) => Menu(Loading, nameof(Loading)).GetToggle(enumToPull);

    /// <summary>The toggle of the main menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CToggleSubframe GetToggle(Enum_Menu_MainComponent enumToPull) => Menu(Main, nameof(Main)).GetToggle(enumToPull);

    /// <summary>The toggle of the pause menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CToggleSubframe GetToggle(Enum_Menu_PausedComponent enumToPull) => Menu(Paused, nameof(Paused)).GetToggle(enumToPull);

    /// <summary>The toggle of the overlay menu keyed by the name of <paramref name="enumToPull"/>.</summary>
    public static UI_CToggleSubframe GetToggle(Enum_Menu_PlayerOverlayComponent enumToPull) => Menu(PlayerOverlay, nameof(PlayerOverlay)).GetToggle(enumToPull);
    private static TweenHandle Park(float time)
    {
        Menu(GameOver, nameof(GameOver)).MoveUI(GameOverParking, time, true);
        Menu(Loading, nameof(Loading)).MoveUI(LoadingParking, time, true);
        Menu(Main, nameof(Main)).MoveUI(MainParking, time, true);
        Menu(Paused, nameof(Paused)).MoveUI(PausedParking, time, true);
        return Menu(PlayerOverlay, nameof(PlayerOverlay)).MoveUI(PlayerOverlayParking, time, true);
    }

    private static T Menu<T>(T? menu, string name) where T : B_UI_MenuSubFrame =>
        menu ?? throw new InvalidOperationException($"GUIManager.{name} is empty: the menus have not been picked (SetupStaticFrame) or were flushed");

    private static T Pick<T>(List<B_UI_MenuSubFrame> frames, Enum_MenuTypes type) where T : B_UI_MenuSubFrame
    {
        foreach (var frame in frames)
        {
            if (frame is not null && frame.MenuType == type)
            {
                return frame.SceneObject.GetComponent<T>()
                    ?? throw new InvalidOperationException($"the first {type} frame '{frame.SceneObject.Name}' carries no {typeof(T).Name}");
            }
        }
        throw new InvalidOperationException($"the menu manager has no frame of type {type}");
    }
}
