using System.Numerics;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Sound;

namespace Junction.Game.Menus;

/// <summary>A card of the main menu that opens over it (the level select, the settings): shown and parked as a menu panel, driven by touch, mouse and keys.</summary>
/// <remarks>
/// The card's object is a panel component of the main menu, parked off screen until opened. While it is open
/// it takes the menu keys: the arrows move a ring between its buttons (laid out in rows of
/// <see cref="Columns"/>), Enter or Space presses the one ringed. The ring shows from the first arrow key on,
/// so a player who taps never sees it.
/// </remarks>
public abstract class MenuCard : Behaviour
{
    private readonly List<Button> _buttons = [];
    private readonly FocusRing _ring = new();
    private int _focused;
    private bool _ringShown;

    /// <summary>The card's key among the main menu's components.</summary>
    protected abstract Enum_Menu_MainComponent Panel { get; }

    /// <summary>The main menu's button that opens the card.</summary>
    protected abstract Enum_Menu_MainComponent OpenButton { get; }

    /// <summary>Buttons a row of the card holds, for the up and down keys.</summary>
    protected virtual int Columns => 1;

    /// <summary>Whether the card is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The button the keys stand at.</summary>
    public Button? Focused => _focused >= 0 && _focused < _buttons.Count ? _buttons[_focused] : null;

    protected override void Start()
    {
        // A scene without the boot's menus (a preview) has nothing to open this card.
        if (GUIManager.Main is not null)
        {
            GUIManager.GetButton(OpenButton).AddFunction(Open);
        }
    }

    /// <summary>Shows the card over the main menu and gives it the menu keys.</summary>
    public void Open()
    {
        if (IsOpen || GUIManager.Main is null)
        {
            return;
        }
        GameSounds.Play(GameSound.Button);
        IsOpen = true;
        _ringShown = false;
        Refresh();
        GUIManager.GetPanel(Panel).ActivatePart();
        MenuKeys.For(Runtime).Handler = OnKey;
    }

    /// <summary>Parks the card again and gives the keys back.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        GUIManager.GetPanel(Panel).DeactivatePart();
        ShowRing(false);
        var keys = MenuKeys.For(Runtime);
        if (keys.Handler == OnKey)
        {
            keys.Handler = null;
        }
    }

    /// <summary>Fills the card for the state of the game at opening.</summary>
    protected abstract void Refresh();

    /// <summary>Sets the buttons the keys move between, in rows of <see cref="Columns"/>, and the one they stand at.</summary>
    protected void SetButtons(IReadOnlyList<Button> buttons, int focused)
    {
        _buttons.Clear();
        _buttons.AddRange(buttons);
        _focused = Math.Clamp(focused, 0, Math.Max(0, _buttons.Count - 1));
        if (_ringShown)
        {
            Focus(_focused);
        }
    }

    /// <summary>Called when the keys move to button <paramref name="index"/>, before the ring is drawn on it.</summary>
    protected virtual void OnFocus(int index) { }

    private bool OnKey(MenuKey key)
    {
        if (!IsOpen || _buttons.Count == 0)
        {
            return IsOpen;
        }
        if (key == MenuKey.Back)
        {
            Close();
            return true;
        }
        if (key == MenuKey.Confirm)
        {
            if (!_ringShown)
            {
                Focus(_focused);
                return true;
            }
            Focused?.Click();
            return true;
        }
        var step = key switch
        {
            MenuKey.Left => -1,
            MenuKey.Right => 1,
            MenuKey.Up => -Columns,
            _ => Columns,
        };
        Focus(_ringShown ? Math.Clamp(_focused + step, 0, _buttons.Count - 1) : _focused);
        return true;
    }

    private void Focus(int index)
    {
        _focused = index;
        OnFocus(index);
        if (Focused is not { } button)
        {
            return;
        }
        _ring.Show(button);
        ShowRing(true);
    }

    private void ShowRing(bool show)
    {
        _ringShown = show;
        if (!show)
        {
            _ring.Hide();
        }
    }
}
