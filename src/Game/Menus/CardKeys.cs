using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;

namespace Junction.Game.Menus;

/// <summary>The keys of the menu on the screen (the main menu, the end card) when no opened card takes them: Enter presses its main button, the arrows move between its buttons.</summary>
/// <remarks>
/// The main button is the menu's first registered button that is showing (PLAY, NEXT LEVEL, TRY AGAIN), none
/// while the main menu holds PLAY back for a level being made;
/// the arrows go through every showing button under the menu in order, so a button added to a card is
/// reached without more code. A press is a tap at the button's middle, queued with the key's time, so it is
/// the same press a click there makes: recorded, at its own time. The ring shows from the first arrow on.
/// </remarks>
internal sealed class CardKeys
{
    /// <summary>The finger the keys' taps are made with, apart from the mouse's.</summary>
    public const int KeyFinger = 100;

    private readonly List<Button> _buttons = [];
    private readonly FocusRing _ring = new();
    private B_UI_MenuSubFrame? _frame;
    private Button? _focused;

    /// <summary>Offers <paramref name="key"/> to the menu on the screen; true when it took it.</summary>
    public bool Press(GameRuntime runtime, MenuKey key, double? time)
    {
        var frame = ShownFrame();
        if (frame is null || !Collect(frame))
        {
            _ring.Hide();
            return false;
        }
        if (frame != _frame || (_focused is not null && !_buttons.Contains(_focused)))
        {
            _frame = frame;
            _focused = null;
            _ring.Hide();
        }
        switch (key)
        {
            case MenuKey.Confirm:
                if ((_focused ?? Main(frame)) is { } target)
                {
                    PressButton(runtime, target, time);
                }
                return true;
            case MenuKey.Back:
                return false;
            default:
                var at = Math.Max(0, _buttons.IndexOf(_focused ?? Main(frame)!));
                if (_focused is not null)
                {
                    at = Math.Clamp(at + (key is MenuKey.Left or MenuKey.Up ? -1 : 1), 0, _buttons.Count - 1);
                }
                _focused = _buttons[at];
                _ring.Show(_focused);
                return true;
        }
    }

    /// <summary>The main menu or the end card, whichever is on the screen; null in play or while menus slide off.</summary>
    private static B_UI_MenuSubFrame? ShownFrame()
    {
        if (GUIManager.GameOver is { IsShown: true } over)
        {
            return over;
        }
        return GUIManager.Main is { IsShown: true } main ? main : null;
    }

    private bool Collect(B_UI_MenuSubFrame frame)
    {
        _buttons.Clear();
        frame.SceneObject.GetComponentsInChildren(_buttons);
        _buttons.RemoveAll(b => !b.IsActiveAndEnabled || !b.Interactable || b.SceneObject.GetComponent<RectTransform>() is null);
        return _buttons.Count > 0;
    }

    // Null while the main menu holds PLAY back (its level is being made): Enter then waits with it rather than
    // pressing the next button along (LEVELS, which would leave the run being made).
    private Button? Main(B_UI_MenuSubFrame frame)
    {
        if (frame == GUIManager.Main && GUIManager.Main.FindButton(Enum_Menu_MainComponent.BTN_Start) is { Button: { } play } && !_buttons.Contains(play))
        {
            return null;
        }
        foreach (var entry in frame.SubComponents)
        {
            if (entry is UI_CButtonTMProSubframe { Button: { } button } && _buttons.Contains(button))
            {
                return button;
            }
        }
        return _buttons[0];
    }

    private static void PressButton(GameRuntime runtime, Button button, double? time)
    {
        var widgets = WidgetSystem.For(runtime);
        var middle = Junction.Game.Replay.ScreenPoints.Of(runtime, button);
        if (widgets.SelectableAt(middle) == button)
        {
            runtime.Input.Tap(middle, KeyFinger, time);
        }
        else
        {
            button.Click(); // covered or between two layouts: pressed at once instead
        }
    }
}
