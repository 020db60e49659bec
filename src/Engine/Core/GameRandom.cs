namespace Junction.Engine;

/// <summary>The shared random source of the runtime on this thread.</summary>
public static class GameRandom
{
    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => GameRuntime.Require().Random.Next(minInclusive, maxExclusive);
}
