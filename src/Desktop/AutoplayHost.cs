using Junction.Engine;
using Junction.Game.Replay;

namespace Junction.Desktop;

/// <summary>Makes the autoplay driver of a host, with the solutions of the runtime's content.</summary>
internal static class AutoplayHost
{
    /// <summary>A driver that plays every level when <paramref name="autoplay"/>, else one waiting for a hint; null when the scene is not the game or there are no solutions.</summary>
    public static Autoplay? Create(GameRuntime runtime, bool autoplay)
    {
        try
        {
            var solutions = Autoplay.LoadSolutions(runtime);
            return new Autoplay(runtime, solutions, autoplay ? AutoplayMode.All : AutoplayMode.Off);
        }
        catch (InvalidDataException e)
        {
            if (autoplay)
            {
                Console.Error.WriteLine($"Junction: autoplay is off: {e.Message}");
            }
            return null;
        }
    }
}
