/*
 * Feeds damaged JSON tables to the code that loads them, first in bulk through TableMutations,
 * then with one chosen table in a full game. The bulk test sorts each outcome into a verdict and
 * requires every acceptable kind to occur. The second test plays to a win, because the first win
 * writes a table and so shows that the damaged one does not block saving.
 */
using Junction.Session.Saves;

namespace Junction.Game.Tests.Persistence;

/// <summary>The JSON tables (preferences, best scores, best stars) under random damage of the bytes and of the JSON.</summary>
public sealed class TablePropertyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-tableprop-" + Guid.NewGuid().ToString("N"));

    public TablePropertyTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void RandomDamage_IsReadWholeTrimmedOrSetAside_NeverThrown_AndTheTableStaysWritable()
    {
        // The fixed seed repeats the same sequence of random numbers on each run, and the message
        // below prints the bytes in hex to replay a failure.
        var random = new Random(31);
        var verdicts = new int[4];
        for (var i = 0; i < 600; i++)
        {
            var (file, real) = TableMutations.RealTables[i % TableMutations.RealTables.Length];
            var bytes = TableMutations.Mutate(random, real);
            var verdict = TableMutations.Verdict(_dir, file, bytes, out var error);
            // Verdict 3 is the one failure; 0 to 2 are accepted and counted.
            Assert.True(verdict != 3, $"{file} as {Convert.ToHexString(bytes)}: {error}");
            verdicts[verdict]++;
        }
        Assert.All(verdicts[..3], n => Assert.True(n > 0, "a kind of outcome never came up: the mutations miss a path"));
    }

    [Theory]
    [InlineData("preferences.json")]
    [InlineData("best-scores.json")]
    [InlineData("best-stars.json")]
    public void AThirteenByteTableWithALoneSurrogate_IsSetAside_AndTheGameBootsAndWins(string file)
    {
        using var sandbox = Session.LevelSandbox.Create("FixtureParallel", descriptions: Gameplay.FixtureGame.Descriptions);
        var data = sandbox.NewDataFolder();
        Directory.CreateDirectory(data);
        // The file holds the escape as plain ASCII text, so the bytes are valid UTF-8 and the lone
        // surrogate appears only once the JSON string is decoded.
        File.WriteAllBytes(Path.Combine(data, file), "{\"\\ud800\":1}"u8.ToArray());

        using var session = sandbox.Boot(data);
        session.Run(0.5);
        session.PressStart();
        session.Frame();
        // At most 480 frames, 8 seconds at 60 a second, so a game that never ends fails the state
        // check below instead of looping forever.
        for (var i = 0; i < 60 * 8 && session.State != Base.GameStates.End; i++)
        {
            if (session.State == Base.GameStates.Playing)
            {
                session.Tap(); // parallel roads: a tap a frame wins
            }
            session.Frame(); // a failure of the game (the first win writing the table) stops the session here
        }

        Assert.Equal(Base.GameStates.End, session.State);
        Assert.Null(session.Runtime.Failure);
        // The set-aside copy must match the planted bytes exactly.
        Assert.Equal("{\"\\ud800\":1}"u8.ToArray(), File.ReadAllBytes(Path.Combine(data, file + ".damaged")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
