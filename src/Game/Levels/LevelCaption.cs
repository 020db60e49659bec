using Junction.Engine;

namespace Junction.Game.Levels;

/// <summary>On a level template: the level's one-line tip, shown on its title card when not empty.</summary>
/// <remarks>Set from the level's description; tutorials use it to say what they teach.</remarks>
public sealed class LevelCaption : Behaviour
{
    /// <summary>One short line for the player, or empty for none.</summary>
    public string Tip = "";
}
