/*
 * Tests the menu system on menus put together by MenuScene: the key maps of a frame, the
 * GUIManager facade over the five menus, and the widgets inside them. In most tests
 * MenuScene.Strap builds and straps a manager, which sets up its frames and fills GUIManager. A
 * call then starts a move or a tap, and Frame or Run lets time pass before the result is read.
 * GUIManager and the manager's instance are static, so a test has to strap or set them before it
 * uses the facade.
 */
using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Menus;

/// <summary>
/// A frame keeps one map for each kind of component, keyed by EnumName, and SetupFrame fills them.
/// These tests cover what goes into the maps and how a lookup fails.
/// </summary>
public sealed class FrameLookupTests : GameTest
{
    [Fact]
    public void Lookup_ByEnumValue_AndByText_FindTheSameComponent()
    {
        MenuScene.Strap();
        // The three ways in must meet at one object: text on the frame, enum value on the frame,
        // and enum value on GUIManager, which finds the frame from the enum's type.
        Assert.Same(GUIManager.Main!.GetButton("BTN_Start"), GUIManager.Main.GetButton(Enum_Menu_MainComponent.BTN_Start));
        Assert.Same(GUIManager.Main.GetButton("BTN_Start"), GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start));
        Assert.Equal("BTN_Sucess", GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess).EnumName);
        Assert.Equal("Oru", GUIManager.GetText(Enum_Menu_PausedComponent.Oru).EnumName);
        Assert.Same(GUIManager.Loading!.GetImage("LoadingLogo"), GUIManager.GetImage(Enum_Menu_LoadingComponent.LoadingLogo));
    }

    [Fact]
    public void MissingKey_WritesTheErrorLine_ThenFails()
    {
        MenuScene.Strap();
        // BTN_Start exists but as a button, so the text map does not hold it. The next value, 99,
        // has no name in the enumeration and is looked up by its digits.
        Assert.Throws<KeyNotFoundException>(() => GUIManager.GetText(Enum_Menu_MainComponent.BTN_Start));
        Assert.Throws<KeyNotFoundException>(() => GUIManager.GetButton((Enum_Menu_MainComponent)99));
        // Each failed lookup writes one line before it throws, and the wording is compared to the
        // letter.
        Assert.Equal(["The BTN_Start Component Cound't be found", "The 99 Component Cound't be found"], Errors);
    }

    [Fact]
    public void OneObject_WithAButtonAndALabel_IsRegisteredInBothMaps_UnderTheirOwnKeys()
    {
        var root = new SceneObject("Menus");
        root.AddComponent<Canvas>();
        var frame = MenuScene.Frame<UI_Default>(root, "Frame", Enum_MenuTypes.Menu_Main);
        var button = MenuScene.Button(frame, "BTN_Start", frame.SceneObject, Vector2.Zero, new Vector2(100, 100));
        // The label sits on the button's own object but gets a different key, so each map must
        // take the key from its own component and not from the object.
        var label = button.SceneObject.AddComponent<UI_CTMProGUISubframe>();
        label.EnumName = "GameStateShowcase";

        Assert.True(frame.SetupFrame(root.AddComponent<B_UI_ManagerMainFrame>()).IsCompletedSuccessfully);

        Assert.Same(button, frame.GetButton("BTN_Start"));
        Assert.Same(label, frame.GetText("GameStateShowcase"));
        // The button's key must not leak into the text map, even though both components share one
        // object.
        Assert.Throws<KeyNotFoundException>(() => frame.GetText("BTN_Start"));
    }

    [Fact]
    public void DuplicateKey_StopsSetupFrame_WithTheFailureInItsResult_AndLaterKindsGetNoMaps()
    {
        var root = new SceneObject("Menus");
        root.AddComponent<Canvas>();
        var frame = MenuScene.Frame<UI_Main>(root, "Frame", Enum_MenuTypes.Menu_Main);
        MenuScene.Text(frame, "Title", frame.SceneObject, Vector2.Zero, "x");
        MenuScene.Button(frame, "BTN_Start", frame.SceneObject, Vector2.Zero, new Vector2(100, 100));
        // The second button repeats a key, which stops the set-up at the buttons. The label and
        // the image stand on either side of that step and show how far it got.
        MenuScene.Button(frame, "BTN_Start", frame.SceneObject, Vector2.Zero, new Vector2(100, 100));
        MenuScene.Part<UI_CImageSubframe>(frame, "Logo", frame.SceneObject, Vector2.Zero, Vector2.One);

        var result = frame.SetupFrame(root.AddComponent<B_UI_ManagerMainFrame>());

        Assert.True(result.IsFaulted);
        // The result is a faulted task, whose Exception wraps the real failure, so the message is
        // read from InnerException.
        Assert.Contains("BTN_Start", result.Exception!.InnerException!.Message);
        Assert.NotNull(frame.GetText("Title")); // text labels come before buttons
        // InvalidOperationException means that the map was never made; a map without the key would
        // throw KeyNotFoundException.
        Assert.Throws<InvalidOperationException>(() => frame.GetImage("Logo")); // images come after: no map
    }

    [Fact]
    public void AnEmptyEnumName_IsAKeyLikeAnyOther_AndAMissingOneIsLeftOutAlone()
    {
        var root = new SceneObject("Menus");
        root.AddComponent<Canvas>();
        var frame = MenuScene.Frame<UI_Main>(root, "Frame", Enum_MenuTypes.Menu_Main);
        var unnamed = MenuScene.Text(frame, "", frame.SceneObject, Vector2.Zero, "x");
        var missing = MenuScene.Button(frame, "Missing", frame.SceneObject, Vector2.Zero, new Vector2(100, 100));
        // Null cannot be a key, unlike the empty text above. The part is left out with an error
        // line and the set-up goes on, whereas a duplicate key stops it.
        missing.EnumName = null!;
        var start = MenuScene.Button(frame, "BTN_Start", frame.SceneObject, Vector2.Zero, new Vector2(100, 100));
        var logo = MenuScene.Part<UI_CImageSubframe>(frame, "Logo", frame.SceneObject, Vector2.Zero, Vector2.One);

        Assert.True(frame.SetupFrame(root.AddComponent<B_UI_ManagerMainFrame>()).IsCompletedSuccessfully);

        Assert.Same(unnamed, frame.GetText(""));
        Assert.Same(start, frame.GetButton("BTN_Start"));
        Assert.Same(logo, frame.GetImage("Logo")); // the kinds after the refused one still have their maps
        // With no key to show, the error line has to name the part in another way, here as
        // 'Missing'.
        Assert.Contains(Errors, e => e.Contains("'Missing'", StringComparison.Ordinal) && e.Contains("no EnumName", StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyFrame_EndsSetupWithEmptyMaps_AndEveryLookupFails()
    {
        var frame = MenuScene.Frame<UI_Default>(new SceneObject("Menus"), "Frame", Enum_MenuTypes.Menu_Main);
        Assert.True(frame.SetupFrame(frame.SceneObject.AddComponent<B_UI_ManagerMainFrame>()).IsCompletedSuccessfully);
        // One lookup for each of the six kinds, wrapped in functions so that they run inside
        // Assert.Throws. Each writes one error line, which gives the six counted below.
        Func<object>[] lookups = [() => frame.GetText("a"), () => frame.GetSlider("a"), () => frame.GetButton("a"), () => frame.GetImage("a"), () => frame.GetPanel("a"), () => frame.GetToggle("a")];
        foreach (var lookup in lookups)
        {
            Assert.Throws<KeyNotFoundException>(lookup);
        }
        Assert.Equal(6, Errors.Count());
    }
}

/// <summary>
/// GUIManager shows one menu at the origin and parks the others in a row along x. These tests pin
/// the parking places, the slides between them, and how the five static fields are filled and
/// emptied.
/// </summary>
public sealed class FacadeTests : GameTest
{
    /// <summary>
    /// The order matters: the menu at index i parks at x = 1500 * (i + 1), so GameOver has 1500 and
    /// PlayerOverlay 7500. The index in Shown counts in this order too.
    /// </summary>
    private static Vector3[] Positions() =>
    [
        GUIManager.GameOver!.Transform.LocalPosition,
        GUIManager.Loading!.Transform.LocalPosition,
        GUIManager.Main!.Transform.LocalPosition,
        GUIManager.Paused!.Transform.LocalPosition,
        GUIManager.PlayerOverlay!.Transform.LocalPosition,
    ];

    /// <summary>
    /// Each row holds the menu's number, the slide time and the index expected at the origin. The
    /// last row asks for 5, which matches none of the five, so its index of -1 expects all of them
    /// to be parked.
    /// </summary>
    public static TheoryData<int, float, int> Shown => new()
    {
        { (int)Enum_MenuTypes.Menu_Main, 0.2f, 2 },
        { (int)Enum_MenuTypes.Menu_PlayerOverlay, 0f, 4 },
        { (int)Enum_MenuTypes.Menu_Paused, 0f, 3 },
        { (int)Enum_MenuTypes.Menu_GameOver, 0f, 0 },
        { (int)Enum_MenuTypes.Menu_Loading, 0.5f, 1 },
        { 5, 0f, -1 },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void ActivateOnePanel_ShowsOne_AndParksTheOthers_1500Apart(int menu, float time, int shownIndex)
    {
        MenuScene.Strap();
        Frame();
        Assert.All(Positions(), p => Assert.Equal(Vector3.Zero, p)); // the strapping shows all five

        GUIManager.ActivateOnePanel((Enum_MenuTypes)menu, time);
        Frame();
        // The extra 0.05 s takes the run past the end of the slide, so the exact position can be
        // compared.
        Run(time + 0.05);

        var parked = new[] { new Vector3(1500, 0, 0), new Vector3(3000, 0, 0), new Vector3(4500, 0, 0), new Vector3(6000, 0, 0), new Vector3(7500, 0, 0) };
        var positions = Positions();
        for (var i = 0; i < 5; i++)
        {
            // For Menu_Main the index is 2, so x should read 1500, 3000, 0, 6000 and 7500.
            Assert.Equal(i == shownIndex ? Vector3.Zero : parked[i], positions[i]);
        }
    }

    [Fact]
    public void ActivateOnePanel_SlidesTheChosenMenuFromItsParkingPlace_OverTheTime()
    {
        MenuScene.Strap();
        Frame();
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Loading, 0.5f);
        Frame();
        Run(0.25);
        var x = GUIManager.Loading!.Transform.LocalPosition.X;
        // Loading parks at 3000, so an x strictly between 0 and 3000 shows that it set out from
        // there and has not arrived. The range is wide so that the test does not depend on the
        // easing.
        Assert.InRange(x, 1f, 2999f);
        Assert.Equal(MathF.Round(x), x); // snapped to whole units
    }

    [Fact]
    public void AMenuShownWhileAnotherStillSlidesIn_StopsThatSlide_AndStandsAloneAtTheOrigin()
    {
        // Retry shows the main menu over 0.3 s; PLAY pressed 12 frames later shows the overlay at once.
        MenuScene.Strap();
        Frame();
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0.3f);
        for (var i = 0; i < 12; i++)
        {
            Frame();
        }
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_PlayerOverlay, 0f);
        // A second is longer than the whole 0.3 s slide. Had the slide been left running, it would
        // have carried the main menu back to the origin by now.
        Run(1);

        Assert.Equal(new Vector3(4500, 0, 0), GUIManager.Main!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, GUIManager.PlayerOverlay!.Transform.LocalPosition);
    }

    [Fact]
    public void DeactivateAllPanelsWithAnim_ReturnsTheOverlaysTween_AndAllMoveForTwoSeconds()
    {
        MenuScene.Strap();
        Frame();
        // The overlay has the farthest place, 7500, and its tween is the one returned, so a caller
        // can wait on it for the whole move.
        var tween = GUIManager.DeactivateAllPanelsWithAnim();
        Assert.Same(GUIManager.PlayerOverlay!.Transform, tween.Target);
        Assert.Equal(new Vector3(7500, 0, 0), tween.EndValue);
        Assert.Equal(2f, tween.Duration);
        Assert.True(tween.Snapping);
        Run(1);
        // Half way through the 2 s, every menu has left the origin and none has reached the last
        // place.
        Assert.All(Positions(), p => Assert.InRange(p.X, 1f, 7499f));
        // This makes 2.1 s in all, just past the end of the move.
        Run(1.1);
        Assert.Equal(new Vector3(1500, 0, 0), Positions()[0]);
        Assert.Equal(new Vector3(7500, 0, 0), Positions()[4]);
    }

    [Fact]
    public void FrameMoves_EnableToTheOrigin_DisableToFiveThousandOnAllAxes()
    {
        MenuScene.Strap();
        var main = GUIManager.Main!;
        // The tween is read before any frame runs, so this checks what was asked for and not where
        // the menu is.
        var enable = main.EnableUI(0.5f, true);
        Assert.Equal((Vector3.Zero, 0.5f, true), (enable.EndValue, enable.Duration, enable.Snapping));
        // A move of no length is asked for while the 0.5 s slide to the origin is still pending,
        // and the menu must end at the hidden place. That place is off on all three axes, unlike
        // the parking row, which lies along x.
        main.DisableUI(0f, false);
        Frame();
        Assert.Equal(new Vector3(5000, 5000, 5000), main.Transform.LocalPosition);
    }

    [Fact]
    public void EnableOverUI_ShowsOneHalf_AndLeavesTheFrameWhereItIs()
    {
        MenuScene.Strap();
        var over = GUIManager.GameOver!;
        var success = over.Transform.Find("SuccessUI")!.SceneObject;
        var fail = over.Transform.Find("FailUI")!.SceneObject;
        // The frame is moved off the origin first, so the last assertion would notice EnableOverUI
        // pulling it back there.
        over.Transform.LocalPosition = new Vector3(1500, 0, 0);

        over.EnableOverUI(true);
        Assert.Equal((true, false), (success.ActiveSelf, fail.ActiveSelf));
        over.EnableOverUI(false);
        Assert.Equal((false, true), (success.ActiveSelf, fail.ActiveSelf));
        Assert.Equal(new Vector3(1500, 0, 0), over.Transform.LocalPosition);
    }

    [Fact]
    public void TwoFramesOfOneType_TheFirstInTheListBecomesTheMenu()
    {
        var manager = MenuScene.Build();
        var second = MenuScene.Frame<UI_Main>(manager.SceneObject, "SecondMain", Enum_MenuTypes.Menu_Main);
        // The second frame has to join the list before the strapping, which is when the menus are
        // picked. It goes in at the end, so the first match in the list is the one built earlier.
        manager.Subframes.Add(second);
        MenuScene.Finish(manager.ManagerStrapping());
        Assert.Same(manager.Subframes[0], GUIManager.Main);
    }

    [Fact]
    public void MissingMenuType_FailsThePicking_WithFieldsBeforeItSet()
    {
        var manager = MenuScene.Build();
        manager.Subframes.RemoveAll(f => f.MenuType == Enum_MenuTypes.Menu_Main);
        // The instance is set by hand because the strapping is skipped: SetupStaticFrame is called
        // directly, so that its exception reaches the test.
        B_UI_ManagerMainFrame.instance = manager;
        var e = Assert.Throws<InvalidOperationException>(GUIManager.SetupStaticFrame);
        Assert.Contains("Menu_Main", e.Message);
        // Loading is picked before Main, so it is already set when the search for Main fails. A
        // failed pick therefore leaves the facade half filled.
        Assert.NotNull(GUIManager.Loading);
        Assert.Null(GUIManager.Main);
    }

    [Fact]
    public void FlushData_EmptiesAllFive_AndTheFacadeThenFailsClearly()
    {
        MenuScene.Strap();
        GUIManager.FlushData();
        Assert.All(new object?[] { GUIManager.GameOver, GUIManager.Loading, GUIManager.Main, GUIManager.Paused, GUIManager.PlayerOverlay }, Assert.Null);
        var e = Assert.Throws<InvalidOperationException>(() => GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0f));
        // The message has to name the method that must run before the facade can be used.
        Assert.Contains("SetupStaticFrame", e.Message);
    }

    [Fact]
    public void SecondManager_DestroysItsObject_ButStillSetsUpItsFrames()
    {
        var first = MenuScene.Strap();
        var second = MenuScene.Build("Menus2");
        // Strapping a second manager must not take over: the first one stays the instance, and the
        // second one's object is destroyed. Its set-up still runs to the end, so its frames point
        // to it as their parent, while GUIManager keeps the first one's menus.
        MenuScene.Finish(second.ManagerStrapping());
        // Whether the object is destroyed is read only after a frame has passed.
        Frame();
        Assert.Same(first, B_UI_ManagerMainFrame.instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(second, second.Subframes[0].ParentManager);
        Assert.Same(first.Subframes[0], GUIManager.Main);
    }
}

/// <summary>
/// Follows input and text through to the parts inside the menus: real taps on buttons, and changes
/// of colour, label and position.
/// </summary>
public sealed class MenuWidgetTests : GameTest
{
    /// <summary>
    /// MenuScene gives positions on the canvas, while Input.Tap and IsOverUi take screen pixels.
    /// </summary>
    private Vector2 Px(Vector2 canvas) => WidgetSystem.For(Runtime).Mapping.CanvasToScreen(canvas);

    [Fact]
    public void RealClick_OnTheStartButton_RunsStartGameBeforeALaterListener_AndTwiceWhenAddedTwice()
    {
        MenuScene.Strap();
        var gm = new SceneObject("GameManager").AddComponent<B_GM_GameManager>();
        MenuScene.Finish(gm.ManagerStrapping());
        var seen = new List<string>();
        // Notes the state and the overlay's place at the moment of the call, so each entry tells
        // whether the game had already started when this listener ran.
        void Later() => seen.Add($"{gm.CurrentGameState} overlay at {GUIManager.PlayerOverlay!.Transform.LocalPosition.X}");
        var start = GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start);
        // Added after the game manager's strapping, so the listener that starts the game comes
        // first. Adding the same function twice must give two calls, because listeners are not
        // merged.
        start.AddFunction(Later);
        start.AddFunction(Later);
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0f);
        Frame();

        Runtime.Input.Tap(Px(MenuScene.StartButtonAt));
        Frame();

        // A move of no length is made at once: a later listener finds the overlay where play shows it.
        Assert.Equal(["Playing overlay at 0", "Playing overlay at 0"], seen);
        Assert.Equal(Vector3.Zero, GUIManager.PlayerOverlay!.Transform.LocalPosition);
    }

    [Fact]
    public void ParkedMenus_CatchNoTaps()
    {
        MenuScene.Strap();
        var clicks = 0;
        GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).AddFunction(() => clicks++);
        // Showing the overlay parks the main menu 4500 units away, so nothing of it is left where
        // its button was. Both the hit test and a real tap are tried there.
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_PlayerOverlay, 0f);
        Frame();
        var ui = WidgetSystem.For(Runtime);
        Assert.False(ui.IsOverUi(Px(MenuScene.StartButtonAt)));
        Runtime.Input.Tap(Px(MenuScene.StartButtonAt));
        Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ChangeAlpha_KeepsTheColour()
    {
        MenuScene.Strap();
        var image = GUIManager.GetImage(Enum_Menu_GameOverComponent.FailImage);
        // The colour is set to a known red with full alpha, so a change in any channel but alpha
        // would show.
        image.ThisImage!.Color = new Color(1, 0, 0, 1);
        image.ChangeAlpha(0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.ThisImage.Color);
    }

    [Fact]
    public void ChangeText_OfALabel_ShowsTheTextFormOfAnyValue()
    {
        MenuScene.Strap();
        var label = GUIManager.GetText(Enum_Menu_PlayerOverlayComponent.GameStateShowcase);
        // Any value may be passed and its text form is shown: 42 gives "42" and 1.5 gives "1.5".
        // The second argument does not appear in the label.
        label.ChangeText(42, "ignored");
        Assert.Equal("42", label.TextComponent!.Text);
        label.ChangeText(1.5f, "");
        Assert.Equal("1.5", label.TextComponent.Text);
    }

    [Fact]
    public void ChangeText_OfAToggle_ChangesTheLabelOnItsSecondChild()
    {
        var frame = MenuScene.Frame<UI_Default>(new SceneObject("Menus"), "Frame", Enum_MenuTypes.Menu_Main);
        var obj = MenuScene.Child(frame.SceneObject, "Sound");
        var toggle = obj.AddComponent<Toggle>();
        // The toggle's own object and its first child carry labels too, so text put on the first
        // label found would show up as a mistake.
        var own = obj.AddComponent<RichTextLabel>();
        var labels = new[] { "First", "Second" }.Select(n => MenuScene.Child(obj, n).AddComponent<RichTextLabel>()).ToArray();
        // Added after the Toggle, which it has to find on its own object.
        var part = obj.AddComponent<UI_CToggleSubframe>();
        Assert.Same(toggle, part.ToggleComponent);

        part.ChangeText("Sound on");

        Assert.Equal(("", "", "Sound on"), (own.Text, labels[0].Text, labels[1].Text));
    }

    [Fact]
    public void ComponentMoves_HideAtThreeThousand_AndShowAtTheRecordedPosition()
    {
        MenuScene.Strap();
        var logo = GUIManager.GetImage(Enum_Menu_LoadingComponent.LoadingLogo);
        // Hiding a part moves it to x = 3000 within its frame; the test looks at its position, not
        // at whether its object is active.
        logo.DeactivatePart();
        Frame();
        Assert.Equal(new Vector3(3000, 0, 0), logo.Transform.LocalPosition);
        logo.ActivatePart(); // its own set-up never ran: the recorded position is the origin
        Frame();
        Assert.Equal(Vector3.Zero, logo.Transform.LocalPosition);
    }
}
