using Base;
using Junction.Game.Replay;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

/// <summary>Autoplay from a fresh data folder, with the shipped solutions, through the real input path.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-autoplay-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Autoplay_WinsTheTutorialsAndTheFirstMainLevelsInOrder_AndTheSaveFileSaysSo()
    {
        string[] expected = ["Tutorial01", "Tutorial02", "Tutorial03", "Level01", "Level02", "Level03"];
        using (var session = GameSession.Boot(_data))
        {
            var autoplay = new Autoplay(session.Runtime, Autoplay.LoadSolutions(session.Runtime));
            for (var frame = 0; frame < 60 * 60 * 3 && autoplay.Won.Count < expected.Length && autoplay.Problem is null; frame++)
            {
                autoplay.BeforeFrame();
                session.Frame();
            }
            Assert.Null(autoplay.Problem);
            Assert.Equal(expected, autoplay.Won);
            session.Run(4);
        }

        // A new run from the same data folder goes on after the last level won.
        using var again = GameSession.Boot(_data);
        Assert.Equal(1, SaveSystem.GetDataInt(Enum_Saves.MainSave, Enum_MainSave.TutorialPlayed));
        Assert.Equal("Level04", again.Level?.Name);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
