/*
 * Clicks through the settings card in one session, then boots a second on the same data folder to
 * see that the choices were kept. Sound and music are read from the new runtime, while full screen
 * reaches a window only through the IWindowMode service, set before FullScreenSetting.Apply is
 * called. Row and Says go through the static GUIManager, so they need a running session.
 */
using Base.UI;
using Junction.Engine.Platform;
using Junction.Engine.Widgets;
using Junction.Game.Menus;
using Junction.Game.Sound;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>The settings card: sound, music and full screen switched on screen and kept across runs.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only remembers the flag, so the test can read what the game set without a real window.
    /// </summary>
    private sealed class FakeWindow : IWindowMode
    {
        public bool FullScreen { get; set; }
    }

    private static Button Row(string name) =>
        GUIManager.GetPanel(Enum_Menu_MainComponent.Settings).Transform.Find("Card/" + name)!.SceneObject.GetComponent<Button>()!;

    private static string Says(string name) =>
        Row(name).Transform.Find("Label")!.SceneObject.GetComponent<TextGraphic>()!.Text;

    [Fact]
    public void Choices_MadeOnTheCard_HoldInTheNextRun()
    {
        // Closed before the second boot, so that the choices are read back from the data folder.
        using (var session = GameSession.Boot(_data))
        {
            var window = new FakeWindow();
            session.Runtime.SetService<IWindowMode>(window);
            session.Run(0.5); // the main menu has slid in
            session.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Settings));
            session.Run(0.2);
            Assert.Equal(["Sound: ON", "Music: ON", "Full screen: OFF"], new[] { Says("Sound"), Says("Music"), Says("FullScreen") });
            // One click turns each row over: sound and music go from ON to OFF, full screen from
            // OFF to ON.
            foreach (var row in new[] { "Sound", "Music", "FullScreen" })
            {
                session.Click(Row(row));
                session.Run(0.1);
            }
            Assert.Equal(["Sound: OFF", "Music: OFF", "Full screen: ON"], new[] { Says("Sound"), Says("Music"), Says("FullScreen") });
            Assert.True(window.FullScreen);
            session.Click(Row("Done"));
            session.Run(0.2);
            Assert.False(GUIManager.GetPanel(Enum_Menu_MainComponent.Settings).SceneObject.GetComponent<SettingsCard>()!.IsOpen);
        }

        using var again = GameSession.Boot(_data);
        Assert.True(GameSounds.IsMuted(again.Runtime));
        Assert.False(GameSounds.IsMusicOn(again.Runtime));
        // A new window starts with FullScreen false, so true after Apply comes from the saved
        // choice.
        var next = new FakeWindow();
        again.Runtime.SetService<IWindowMode>(next);
        FullScreenSetting.Apply(again.Runtime); // what the window host does at its start
        Assert.True(next.FullScreen);
        again.Run(0.5);
        again.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Settings));
        again.Run(0.2);
        Assert.Equal(["Sound: OFF", "Music: OFF", "Full screen: ON"], new[] { Says("Sound"), Says("Music"), Says("FullScreen") });
    }

    /// <summary>
    /// Only a missing folder is passed over; another failure to delete, such as a file still in
    /// use, fails the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
