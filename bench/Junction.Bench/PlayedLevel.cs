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

    private readonly int[] _actions;
    private readonly List<Junction.Engine.Physics.Rigidbody> _bodies;
    private int _frame;
    private int _next;

    private PlayedLevel(LevelSandbox sandbox, GameSession session, int[] actions)
    {
        _sandbox = sandbox;
        Session = session;
        _actions = actions;
        _bodies = LevelRun.CarBodies(session);
        Cars = _bodies.Count;
    }

    /// <summary>The running session, in the steady state.</summary>
    public GameSession Session { get; }

    /// <summary>Number of cars of the level.</summary>
    public int Cars { get; }

    /// <summary>Boots the level and plays it; <paramref name="contentRoot"/> null finds the usual content folder.</summary>
    /// <param name="contentRoot">The content folder; null finds the usual one.</param>
    /// <param name="inPlay">Stop before the last tap, so the level is still being played (every lane but one driving, no card), and settle there.</param>
    /// <exception cref="InvalidOperationException">The solution crashed a car or did not win.</exception>
    public static PlayedLevel Start(string? contentRoot = null, bool inPlay = false)
    {
        var root = ContentLibrary.FindRoot(contentRoot) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
        var levels = Path.Combine(root, "Resources", "Levels");
        var actions = ReadActions(Path.Combine(levels, "solutions.json"));
        var sandbox = LevelSandbox.Create(LevelName, root);
        GameSession? session = null;
        try
        {
            session = sandbox.Boot();
            var level = new PlayedLevel(sandbox, session, actions);
            level.PlayTo(inPlay ? actions.Length - 1 : actions.Length);
            return level;
        }
        catch
        {
            session?.Dispose();
            sandbox.Dispose();
            throw;
        }
    }

    /// <summary>Whether the level is still being played, no card up.</summary>
    public bool InPlay => Session.State == Base.GameStates.Playing;

    // Plays the first `count` actions (the start, then taps) from where the session stands, then settles.
    private void PlayTo(int count)
    {
        var session = Session;
        // Settled from the last action played, or from now when that lies behind (a tap played late).
        var end = Math.Max(_frame, _actions[count - 1]) + (int)(SettleSeconds * 60);
        for (; _frame < end; _frame++)
        {
            // Level frame f + 1 takes the actions of that frame, queued before it, as the checker plays them.
            while (_next < count && _actions[_next] <= _frame + 1)
            {
                if (_next == 0)
                {
                    session.PressStart();
                }
                else
                {
                    session.Tap();
                }
                _next++;
            }
            session.Frame();
            if (LevelRun.Crashed(_bodies))
            {
                throw new InvalidOperationException($"{LevelName}: a car crashed in level frame {_frame + 1} under its solution");
            }
        }
        if (count == _actions.Length && session.State != Base.GameStates.End)
        {
            throw new InvalidOperationException($"{LevelName}: the solution did not win (state {session.State})");
        }
        if (count < _actions.Length && session.State != Base.GameStates.Playing)
        {
            throw new InvalidOperationException($"{LevelName}: the level did not stay in play before its last tap (state {session.State})");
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
