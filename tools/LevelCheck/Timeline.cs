/*
 * Holds the static entry that the --timeline option calls.
 */
namespace Junction.Tools.LevelCheck;

internal static class Timeline
{
    public static void Write(string png, string level, Junction.Game.Session.LevelReport report) => throw new NotImplementedException();
}
