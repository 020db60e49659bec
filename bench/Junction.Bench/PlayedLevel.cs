using Junction.Engine.Content;
using Junction.Game.Replay;
using Junction.Session;

namespace Junction.Bench;

/// <summary>The heaviest shipped level, booted headless through the real start scene and played by its solution until every lane drives.</summary>
/// <remarks>
/// The level is booted alone from a <see cref="LevelSandbox"/>, as the level checker boots it. After the last tap the
/// session runs <see cref="SettleSeconds"/> more, so the game-over menu is up, pools and lists have reached their
/// steady size, and every frame measured afterwards is of the steady state. Dispose to remove the sandbox.
/// </remarks>
public sealed class PlayedLevel : IDisposable
{
    /// <summary>The level measured: of the levels with the most lanes and cars, the one whose headless frame costs most.</summary>
    public const string LevelName = "Level50";

    /// <summary>Seconds run after the last tap before measuring.</summary>
    public const double SettleSeconds = 10;

    private readonly LevelSandbox _sandbox;

    private PlayedLevel(LevelSandbox sandbox, GameSession session, int cars)
    {
        _sandbox = sandbox;
        Session = session;
        Cars = cars;
    }

    /// <summary>The running session, in the steady state.</summary>
    public GameSession Session { get; }

    /// <summary>Number of cars of the level.</summary>
    public int Cars { get; }

    /// <summary>Boots the level and plays it; <paramref name="contentRoot"/> null finds the usual content folder.</summary>
    /// <exception cref="InvalidOperationException">The solution crashed a car or did not win.</exception>
    public static PlayedLevel Start(string? contentRoot = null)
    {
        var root = ContentLibrary.FindRoot(contentRoot) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
        var levels = Path.Combine(root, "Resources", "Levels");
        var actions = ReadActions(Path.Combine(levels, "solutions.json"));
        var sandbox = LevelSandbox.Create(LevelName, root);
        GameSession? session = null;
        try
        {
            session = sandbox.Boot();
            var bodies = LevelRun.CarBodies(session);
            var end = actions[^1] + (int)(SettleSeconds * 60);
            var next = 0;
            for (var frame = 0; frame < end; frame++)
            {
                // Level frame f + 1 takes the actions of that frame, queued before it, as the checker plays them.
                while (next < actions.Length && actions[next] == frame + 1)
                {
                    if (next == 0)
                    {
                        session.PressStart();
                    }
                    else
                    {
                        session.Tap();
                    }
                    next++;
                }
                session.Frame();
                if (LevelRun.Crashed(bodies))
                {
                    throw new InvalidOperationException($"{LevelName}: a car crashed in level frame {frame + 1} under its solution");
                }
            }
            if (session.State != Base.GameStates.End)
            {
                throw new InvalidOperationException($"{LevelName}: the solution did not win (state {session.State})");
            }
            return new PlayedLevel(sandbox, session, bodies.Count);
        }
        catch
        {
            session?.Dispose();
            sandbox.Dispose();
            throw;
        }
    }

    /// <summary>Ends the session and removes the sandbox.</summary>
    public void Dispose()
    {
        Session.Dispose();
        _sandbox.Dispose();
    }

    private static int[] ReadActions(string file)
    {
        var solution = Autoplay.LoadSolutions(file)[LevelName];
        return [LevelFrames.FrameOf(solution.Start), .. solution.Taps.Select(LevelFrames.FrameOf)];
    }
}
