namespace Base;

/// <summary>The state of the game's flow.</summary>
public enum GameStates
{
    /// <summary>Before the boot sequence has finished strapping.</summary>
    Init = 0,

    /// <summary>A level is loaded and waits on the main menu.</summary>
    Start = 1,

    /// <summary>Entered by no operation.</summary>
    Paused = 2,

    /// <summary>The level is being played.</summary>
    Playing = 3,

    /// <summary>The level has ended; the game-over menu follows.</summary>
    End = 4,
}
