/*
 * Checks that RunBests keeps run length, run score and each day's score as separate bests, and
 * that a second instance on the same file reads them back. Damaged and out-of-range files are fed
 * to it as well. Each test case has its own folder, removed in Dispose.
 */
using Junction.Engine;

namespace Junction.Game.Tests.Feel;

public sealed class RunBestsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-runs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the static file methods are called by
    /// their full name.
    /// </summary>
    private string File => Path.Combine(_dir, RunBests.FileName);

    [Fact]
    public void ARunsLengthAndScore_AndEachDaysScore_AreKeptAsBests_AndReadBack()
    {
        var table = new RunBests(File);
        var monday = new DateOnly(2027, 1, 4);
        Assert.True(table.RecordRun(3, 900));
        Assert.True(table.RecordRun(2, 1200)); // a better score alone is a best too
        // Equal is not better: 3 only ties the longest run, and 1000 is under 1200.
        Assert.False(table.RecordRun(3, 1000));
        Assert.Null(table.DailyBest(monday));
        Assert.True(table.RecordDaily(monday, 400));
        Assert.False(table.RecordDaily(monday, 300));

        var read = new RunBests(File);
        Assert.Equal(3, read.BestLength);
        Assert.Equal(1200, read.BestScore);
        Assert.Equal(400, read.DailyBest(monday));
        Assert.Null(read.DailyBest(monday.AddDays(1)));
    }

    [Theory]
    [InlineData("{ not json", 0, 0)]
    [InlineData("{\"endless-length\": -5, \"endless-score\": 2000000000}", 0, RunBests.MaxValue)]
    public void ADamagedFile_IsSetAside_AndValuesOutOfBoundsAreHeldToThem(string content, int length, int score)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, content);
        using var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = _dir });
        runtime.Log.Sink = _ => { };

        var table = new RunBests(File);

        Assert.Equal(length, table.BestLength);
        Assert.Equal(score, table.BestScore);
        // Only the unreadable text is set aside; the second file parses, and its -5 becomes 0 and
        // its 2000000000 becomes MaxValue.
        Assert.Equal(content.StartsWith("{ not", StringComparison.Ordinal), System.IO.File.Exists(File + ".damaged"));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }
}
