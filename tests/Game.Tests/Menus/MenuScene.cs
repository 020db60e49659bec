/*
 * Builds menu trees from plain scene objects and components, so that tests can strap them without
 * loading a template. Build lays out the root and its five frames through the helpers Frame, Part,
 * Button, Text and Child, and Strap runs the manager's strapping on that tree and passes the task
 * to Finish. The part helpers attach a component, give it its key and list it in the frame's
 * SubComponents, all of which has to happen before the frame is set up. Nothing is stored here
 * between calls: tests reach the strapped menus through GUIManager.
 */
using System.Numerics;
using System.Reflection;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;

namespace Junction.Game.Tests.Menus;

/// <summary>The five menus built in code the way the scene sets them up, for tests of single behaviours.</summary>
public static class MenuScene
{
    /// <summary>Where the main menu's start button stands, in canvas units.</summary>
    public static readonly Vector2 StartButtonAt = new(0, -500);

    /// <summary>Builds a canvas with a menu manager and the five frames, unstrapped.</summary>
    public static B_UI_ManagerMainFrame Build(string name = "Menus")
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>();
        var manager = root.AddComponent<B_UI_ManagerMainFrame>();

        var main = Frame<UI_Main>(root, "MainMenu", Enum_MenuTypes.Menu_Main);
        // The panel's offset of (0, -500) plus the button's offset of zero inside it gives
        // StartButtonAt. Moving either one means changing that field too, or taps aimed at it miss
        // the button.
        var panel = Part<UI_CPanelSubframe>(main, "ButtonPanel", main.SceneObject, new Vector2(0, -500), new Vector2(900, 400));
        Button(main, "BTN_Start", panel.SceneObject, Vector2.Zero, new Vector2(600, 200));

        var overlay = Frame<UI_PlayerOverlay>(root, "Overlay", Enum_MenuTypes.Menu_PlayerOverlay);
        Text(overlay, "GameStateShowcase", overlay.SceneObject, new Vector2(0, 800), "Level 1");

        var paused = Frame<UI_Paused>(root, "Paused", Enum_MenuTypes.Menu_Paused);
        Text(paused, "Oru", paused.SceneObject, Vector2.Zero, "PAUSED");

        var over = Frame<UI_Gameover>(root, "GameOver", Enum_MenuTypes.Menu_GameOver);
        Part<UI_CImageSubframe>(over, "Background", over.SceneObject, Vector2.Zero, new Vector2(1080, 1920));
        Part<UI_CPanelSubframe>(over, "EndingPanel", over.SceneObject, Vector2.Zero, new Vector2(900, 1200));
        // Each half is a plain child holding its own image and button, so switching the child off
        // hides both at once.
        var success = Child(over.SceneObject, "SuccessUI");
        var fail = Child(over.SceneObject, "FailUI");
        Part<UI_CImageSubframe>(over, "SuccessImage", success, new Vector2(0, 200), new Vector2(400, 400));
        Button(over, "BTN_Sucess", success, new Vector2(0, -400), new Vector2(600, 200));
        Part<UI_CImageSubframe>(over, "FailImage", fail, new Vector2(0, 200), new Vector2(400, 400));
        Button(over, "BTN_Fail", fail, new Vector2(0, -400), new Vector2(600, 200));
        // The frame gets its two halves by field name, and EnableOverUI switches between them.
        // Renaming either field makes SetField throw here.
        SetField(over, "SuccessUI", success);
        SetField(over, "FailUI", fail);

        var loading = Frame<UI_Loading>(root, "Loading", Enum_MenuTypes.Menu_Loading);
        Part<UI_CPanelSubframe>(loading, "LoadingPanel", loading.SceneObject, Vector2.Zero, new Vector2(1080, 1920));
        Part<UI_CImageSubframe>(loading, "LoadingBackground", loading.SceneObject, Vector2.Zero, new Vector2(1080, 1920));
        Part<UI_CImageSubframe>(loading, "LoadingLogo", loading.SceneObject, Vector2.Zero, new Vector2(300, 300));

        // The facade's order differs from the enumeration's; the list follows the scene's.
        manager.Subframes = [main, overlay, paused, over, loading];
        return manager;
    }

    /// <summary>Builds and straps the menus as the boot sequence does.</summary>
    public static B_UI_ManagerMainFrame Strap()
    {
        var manager = Build();
        Finish(manager.ManagerStrapping());
        return manager;
    }

    /// <summary>Rethrows the failure of a task that, like every strapping, has finished when it returns.</summary>
    public static void Finish(Task task)
    {
        // Checked first so that GetResult below cannot block on an unfinished task. GetResult then
        // rethrows the task's own exception, not an AggregateException around it.
        Assert.True(task.IsCompleted, "the task should have finished at once");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Sets a field (public or private) the way the content loader does.</summary>
    public static void SetField(object target, string name, object? value)
    {
        // Reflection does not return a base class's private fields when asked about a derived
        // type, so each level is searched for its own declarations, from the runtime type upwards.
        // The most derived field of that name wins.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                f.SetValue(target, value);
                return;
            }
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }

    /// <summary>
    /// Adds a full-size child carrying a T and marks it with the menu type by which GUIManager
    /// later picks it. The caller still has to put the frame into the manager's Subframes.
    /// </summary>
    public static T Frame<T>(SceneObject root, string name, Enum_MenuTypes type) where T : B_UI_MenuSubFrame, new()
    {
        var obj = Child(root, name);
        obj.GetComponent<RectTransform>()!.Stretch();
        var frame = obj.AddComponent<T>();
        frame.MenuType = type;
        return frame;
    }

    /// <summary>
    /// The key serves as both the object's name and the EnumName that lookups use. The parent may
    /// be any object below the frame, because the part is registered through SubComponents and not
    /// by its place in the tree.
    /// </summary>
    public static T Part<T>(B_UI_MenuSubFrame frame, string key, SceneObject parent, Vector2 at, Vector2 size) where T : UI_TComponentsSubframe, new()
    {
        var obj = Child(parent, key);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        // Only image parts need a widget beside them here, and it is added before the part itself.
        // Panels get none.
        if (typeof(T) == typeof(UI_CImageSubframe))
        {
            obj.AddComponent<Image>();
        }
        var part = obj.AddComponent<T>();
        part.EnumName = key;
        frame.SubComponents.Add(part);
        return part;
    }

    /// <summary>
    /// Puts an Image and a Button on the object ahead of the part that wraps them.
    /// </summary>
    public static UI_CButtonTMProSubframe Button(B_UI_MenuSubFrame frame, string key, SceneObject parent, Vector2 at, Vector2 size)
    {
        var obj = Child(parent, key);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var part = obj.AddComponent<UI_CButtonTMProSubframe>();
        part.EnumName = key;
        frame.SubComponents.Add(part);
        return part;
    }

    /// <summary>
    /// The label's size is fixed at 800 by 120; only its place and text vary.
    /// </summary>
    public static UI_CTMProGUISubframe Text(B_UI_MenuSubFrame frame, string key, SceneObject parent, Vector2 at, string text)
    {
        var obj = Child(parent, key);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(800, 120);
        obj.AddComponent<RichTextLabel>().Text = text;
        var part = obj.AddComponent<UI_CTMProGUISubframe>();
        part.EnumName = key;
        frame.SubComponents.Add(part);
        return part;
    }

    /// <summary>
    /// Parents the new object at creation and gives it a RectTransform, which the other helpers
    /// fetch without a null check.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent<RectTransform>();
        return obj;
    }
}
