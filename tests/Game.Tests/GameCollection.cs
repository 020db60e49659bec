namespace Junction.Game.Tests;

/// <summary>Game tests share the game's static state (managers' instances, the hub), so they never run in parallel.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
