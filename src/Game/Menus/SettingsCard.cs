using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Sound;

namespace Junction.Game.Menus;

/// <summary>The settings card of the main menu: sound, music and full screen switched on and off, and the keys of the game.</summary>
/// <remarks>Each choice is kept in the preferences at once, so it holds across runs. The buttons say the state they are in.</remarks>
public sealed class SettingsCard : MenuCard
{
    private Button? _sound;
    private Button? _music;
    private Button? _fullScreen;
    private Button? _done;

    protected override Enum_Menu_MainComponent Panel => Enum_Menu_MainComponent.Settings;

    protected override Enum_Menu_MainComponent OpenButton => Enum_Menu_MainComponent.BTN_Settings;

    protected override void Start()
    {
        base.Start();
        _sound = Wire("Card/Sound", () => GameSounds.ToggleMute(Runtime));
        _music = Wire("Card/Music", () => GameSounds.ToggleMusic(Runtime));
        _fullScreen = Wire("Card/FullScreen", () => FullScreenSetting.Toggle(Runtime));
        _done = Transform.Find("Card/Done")?.SceneObject.GetComponent<Button>();
        _done?.AddListener(() =>
        {
            GameSounds.Play(GameSound.Button);
            Close();
        });
    }

    protected override void Refresh()
    {
        var runtime = Runtime;
        Say(_sound, "Sound", !GameSounds.IsMuted(runtime));
        Say(_music, "Music", GameSounds.IsMusicOn(runtime));
        Say(_fullScreen, "Full screen", FullScreenSetting.IsOn(runtime));
        var buttons = new List<Button>(4);
        foreach (var b in new[] { _sound, _music, _fullScreen, _done })
        {
            if (b is not null)
            {
                buttons.Add(b);
            }
        }
        SetButtons(buttons, Focused is { } f ? buttons.IndexOf(f) : 0);
    }

    private Button? Wire(string path, Action toggle)
    {
        var button = Transform.Find(path)?.SceneObject.GetComponent<Button>();
        button?.AddListener(() =>
        {
            toggle();
            GameSounds.Play(GameSound.Button);
            Refresh();
        });
        return button;
    }

    private static void Say(Button? button, string what, bool on)
    {
        if (button?.Transform.Find("Label")?.SceneObject.GetComponent<TextGraphic>() is { } label)
        {
            label.Text = what + (on ? ": ON" : ": OFF");
        }
    }
}
