/*
 * Records a run into memory, ending with a press on the success card's next button, then replays
 * the recorded text in a second game at the frame rate under test. The two halves share only the
 * recorded lines, and the first game is disposed before the second is built, as both are reached
 * through static instances such as GUIManager and B_LC_LevelManager. The replay must report the
 * win and also end in the following level.
 */
using Base;
using Base.UI;
using Junction.Game.Replay;
using Junction.Game.Tests.Gameplay;

namespace Junction.Game.Tests.Replay;

/// <summary>A press on an end card's button counts at its own game time, whatever the frame rate.</summary>
public sealed class CardPressTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(4)]
    [InlineData(60)]
    public void NextPressed_TheFrameTheSuccessCardShows_IsReplayedAtThisFrameRate(int fps)
    {
        // A player's run at 60 fps: NEXT LEVEL pressed at the game time the success card came up.
        List<string> lines;
        using (var game = new FixtureGame("FixtureParallel", "FixtureEarly"))
        {
            var session = game.Session;
            var runtime = session.Runtime;
            var file = new MemoryStream();
            using (PressRecorder.Attach(runtime, file))
            {
                session.Run(0.5);
                session.PressStart();
                for (var i = 0; i < 8 && session.State != GameStates.End; i++)
                {
                    session.Run(0.1);
                    session.Tap();
                    session.Frame();
                }
                // Stops at the first frame that shows the card, so the press below carries the
                // earliest time this run can see it.
                for (var i = 0; i < 60 * 6 && !GUIManager.GameOver!.IsShown; i++)
                {
                    session.Frame();
                }
                Assert.True(GUIManager.GameOver!.ShowsSuccess);
                runtime.Input.Tap(session.ScreenPointOf(GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess).Button!), time: runtime.GameTime);
                session.Run(0.2);
                Assert.Equal("FixtureEarly", B_LC_LevelManager.instance!.CurrentLevel!.Name);
            }
            // Read once the recorder is disposed, so everything it wrote is included; ToArray
            // works even on a closed MemoryStream.
            lines = [.. System.Text.Encoding.UTF8.GetString(file.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)];
        }
        Assert.EndsWith(" next", lines[^1], StringComparison.Ordinal);

        using var replayGame = new FixtureGame("FixtureParallel", "FixtureEarly");
        var r = replayGame.Session.Runtime;
        using var replay = new PressReplay(r, ReplayFile.Parse(lines, "run.replay"), _ => { });
        // The cap is 30 seconds of steps, 120 at 4 fps, so a press that is never played fails the
        // test instead of hanging it.
        for (var i = 0; i < 30 * fps && !replay.Done; i++)
        {
            replay.BeforeFrame(1.0 / fps);
            r.Step(1.0 / fps);
        }
        Assert.Equal(["level FixtureParallel won"], replay.Lines);
        Assert.True(replay.Done, "the NEXT press was not played");
        Assert.Equal("FixtureEarly", B_LC_LevelManager.instance!.CurrentLevel!.Name);
    }
}
