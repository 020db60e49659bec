namespace Junction.Game.Sound;

/// <summary>The sounds of the game.</summary>
public enum GameSound
{
    /// <summary>A lane starts: an engine note, pitched by the lane.</summary>
    LaneStart,

    /// <summary>The sign moves on to the next lane.</summary>
    SignMove,

    /// <summary>Two cars meet: a noise burst over a low thud.</summary>
    Crash,

    /// <summary>The level is won.</summary>
    Success,

    /// <summary>The level is lost.</summary>
    Fail,

    /// <summary>A menu button is pressed.</summary>
    Button,

    /// <summary>A hint begins to play.</summary>
    Hint,
}
