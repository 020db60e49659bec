namespace Junction.Game;

/// <summary>Marker of the game's assembly, so content loading can find the game's component types.</summary>
public static class GameAssembly
{
    /// <summary>The game's assembly.</summary>
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
