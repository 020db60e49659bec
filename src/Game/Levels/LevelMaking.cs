using Junction.Game.Replay;

namespace Junction.Game.Levels;

/// <summary>What a level made while the game runs must be: its name, the seed of its search, the difficulty to aim at and the range its checked difficulty must keep.</summary>
/// <param name="Name">The level's name (no spaces: it goes into replay lines).</param>
/// <param name="Seed">The search's seed: the same order always makes the same level.</param>
/// <param name="Difficulty">The difficulty aimed at, as the checker rates levels.</param>
/// <param name="Min">The least checked difficulty taken.</param>
/// <param name="Max">The most checked difficulty taken.</param>
public readonly record struct LevelOrder(string Name, int Seed, double Difficulty, double Min, double Max);

/// <summary>A level made and proven while the game runs: its description, the schedule that won it and its checked difficulty.</summary>
/// <param name="Name">The level's name.</param>
/// <param name="Text">The description as one entry of a description file, on one line.</param>
/// <param name="Description">The description, read.</param>
/// <param name="Solution">The proven schedule, for autoplay and the hint key.</param>
/// <param name="Difficulty">The checked difficulty.</param>
public sealed record MadeLevel(string Name, string Text, LevelDescription Description, LevelSolution Solution, double Difficulty);

/// <summary>Makes and proves levels on threads of its own, beside the game; a service the host sets on the runtime.</summary>
/// <remarks>Called from the game's thread only; never blocks it. A host without one has no endless or daily play.</remarks>
public interface ILevelMaker
{
    /// <summary>Starts making the level of <paramref name="order"/>, unless it is made or being made already.</summary>
    void Order(LevelOrder order);

    /// <summary>The level of <paramref name="order"/> once made (ordering it first if need be); null while it is being made.</summary>
    /// <exception cref="InvalidOperationException">The making failed; the message says why.</exception>
    MadeLevel? Take(LevelOrder order);
}
