namespace Junction.Game.Replay;

/// <summary>What an <see cref="Autoplay"/> driver does.</summary>
public enum AutoplayMode
{
    /// <summary>Nothing: the player plays.</summary>
    Off,

    /// <summary>Plays every level in turn.</summary>
    All,

    /// <summary>Plays the current level's solution once.</summary>
    Hint,
}
