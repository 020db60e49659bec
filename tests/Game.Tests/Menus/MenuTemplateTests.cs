/*
 * Loads the shipped menu template into a test runtime and checks it through GUIManager, as the
 * game would use it. The constructor instantiates the template and runs the manager's strapping,
 * which sets up the frames and fills GUIManager, so each test starts with all menus found. The
 * tests then look up every key, or tap at the screen position of a part and look at what the tap
 * did.
 */
using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Engine.Widgets;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Menus;

/// <summary>The shipped menu template, instantiated and strapped as the start scene does.</summary>
public sealed class MenuTemplateTests : GameTest
{
    /// <summary>
    /// The screen size is set before the template is instantiated, so the layout and the tap
    /// positions rest on 540 by 960 pixels. The strapping must finish before a test runs, because
    /// GUIManager's lookups fail until its frames are set.
    /// </summary>
    public MenuTemplateTests()
    {
        Runtime.ScreenSize = (540, 960);
        Root = Runtime.Instantiate(Resources.Load("Templates/UI/Menus"), null, null, null);
        Manager = Root.GetComponent<B_UI_ManagerMainFrame>()!;
        MenuScene.Finish(Manager.ManagerStrapping());
    }

    private SceneObject Root { get; }

    private B_UI_ManagerMainFrame Manager { get; }

    private WidgetSystem Ui => WidgetSystem.For(Runtime);

    /// <summary>
    /// Turns a part's place on the canvas into the screen pixels that Input.Tap takes. The layout
    /// is updated first, since the rectangle could otherwise date from before a menu moved.
    /// </summary>
    private Vector2 CentreOf(UI_TComponentsSubframe part)
    {
        Ui.UpdateLayout();
        return Ui.Mapping.CanvasToScreen(part.GetComponent<RectTransform>()!.CanvasRect.Center);
    }

    [Fact]
    public void EveryMenu_HoldsEveryKeyOfItsEnumeration_InTheRightKind()
    {
        Assert.Equal(5, Manager.Subframes.Count);
        // Parts left out during set-up write an error line, so an empty list shows that the
        // strapping refused none.
        Assert.Empty(Errors);
        foreach (var key in Enum.GetValues<Enum_Menu_GameOverComponent>())
        {
            // The kind is chosen by key: three buttons, one panel, and images for the rest. A part
            // of the wrong kind in the template makes its lookup throw, because each kind has its
            // own map.
            UI_TComponentsSubframe part = key is Enum_Menu_GameOverComponent.BTN_Sucess or Enum_Menu_GameOverComponent.BTN_Fail or Enum_Menu_GameOverComponent.BTN_Retry
                ? GUIManager.GetButton(key)
                : key == Enum_Menu_GameOverComponent.EndingPanel ? GUIManager.GetPanel(key) : GUIManager.GetImage(key);
            Assert.Equal(key.ToString(), part.EnumName);
        }
        Assert.NotNull(GUIManager.GetPanel(Enum_Menu_MainComponent.ButtonPanel));
        Assert.NotNull(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).Button);
        Assert.NotNull(GUIManager.GetText(Enum_Menu_PlayerOverlayComponent.GameStateShowcase).TextComponent);
        Assert.NotNull(GUIManager.GetText(Enum_Menu_PausedComponent.Oru).TextComponent);
        Assert.NotNull(GUIManager.GetPanel(Enum_Menu_LoadingComponent.LoadingPanel));
        Assert.NotNull(GUIManager.GetImage(Enum_Menu_LoadingComponent.LoadingBackground).ThisImage);
        Assert.NotNull(GUIManager.GetImage(Enum_Menu_LoadingComponent.LoadingLogo).ThisImage);
    }

    [Fact]
    public void StartButton_ClickedThroughTheToolkit_ShowsTheOverlay_WhichLeavesTheRoadFreeForTaps()
    {
        // The game manager is strapped as well, because the click has to change its state to
        // Playing.
        var gm = new SceneObject("GameManager").AddComponent<B_GM_GameManager>();
        MenuScene.Finish(gm.ManagerStrapping());
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0.2f);
        // Runs past the 0.2 s slide, so the button's centre is measured at rest.
        Run(0.3);
        var start = CentreOf(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start));

        Runtime.Input.Tap(start);
        Frame();

        Assert.Equal(GameStates.Playing, gm.CurrentGameState);
        Assert.Equal(Vector3.Zero, GUIManager.PlayerOverlay!.Transform.LocalPosition);
        Assert.Equal(new Vector3(4500, 0, 0), GUIManager.Main!.Transform.LocalPosition);
        // The listener is added after the click on the button, so it records just the three taps
        // that follow: the middle of the screen, the place where the button was, and the overlay's
        // own label. None may count as over the GUI, or the game would lose taps meant for the
        // road.
        var over = new List<bool>();
        Runtime.Input.FingerDown += f => over.Add(f.IsOverGui);
        Runtime.Input.Tap(new Vector2(270, 480));
        Runtime.Input.Tap(start);
        Runtime.Input.Tap(CentreOf(GUIManager.GetText(Enum_Menu_PlayerOverlayComponent.GameStateShowcase)));
        Frame();
        Assert.Equal([false, false, false], over);
    }

    [Fact]
    public void GameOver_ShowsEitherHalf_AndItsButtonsAreClickable()
    {
        var clicks = new List<string>();
        GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess).AddFunction(() => clicks.Add("next"));
        GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Fail).AddFunction(() => clicks.Add("retry"));
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_GameOver, 0f);

        // Each half is shown before its button is tapped, and each tap is followed by a frame so
        // that the click is handled before the halves change over.
        GUIManager.GameOver!.EnableOverUI(false);
        Frame();
        Runtime.Input.Tap(CentreOf(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Fail)));
        Frame();
        GUIManager.GameOver.EnableOverUI(true);
        Runtime.Input.Tap(CentreOf(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess)));
        Frame();

        Assert.Equal(["retry", "next"], clicks);
        // Showing the success half must also have switched the fail half off, and with it the
        // image inside it.
        Assert.False(GUIManager.GetImage(Enum_Menu_GameOverComponent.FailImage).SceneObject.ActiveInHierarchy);
    }
}
