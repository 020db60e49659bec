/*
 * Checks the best score table against real files: which scores Record accepts, what a second
 * BestScores on the same path reads back, and how damaged content is treated. Each test puts the
 * file in its state, then opens a table and looks at both the answers and the files left behind.
 * The folder name is new for each test instance, and Dispose removes the folder afterwards.
 */
using Junction.Engine;
using Junction.Game.Persistence;

namespace Junction.Game.Tests.Feel;

public sealed class BestScoresTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-best-" + Guid.NewGuid().ToString("N"));

    private string File => Path.Combine(_dir, BestScores.FileName);

    [Fact]
    public void OnlyAHigherScore_IsANewBest_AndItIsReadBack()
    {
        var table = new BestScores(File);
        Assert.Null(table.Of("Level01"));
        Assert.True(table.Record("Level01", 300));
        Assert.False(table.Record("Level01", 200));
        Assert.False(table.Record("Level01", 300));
        // Zero is a best when the level has no entry yet, so "never scored" (null) and a score of
        // 0 stay distinct.
        Assert.True(table.Record("Level02", 0));

        var read = new BestScores(File);
        Assert.Equal(300, read.Of("Level01"));
        Assert.Equal(0, read.Of("Level02"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void ADamagedFile_IsSetAside_Logged_AndTheTableStartsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, content);
        // With .damaged already taken, the new copy must go to .damaged.2 and leave the older one
        // untouched.
        System.IO.File.WriteAllText(File + ".damaged", "an older one");
        var lines = new List<LogLine>();
        using var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = _dir });
        runtime.Log.Sink = lines.Add;

        var table = new BestScores(File);

        Assert.Null(table.Of("Level01"));
        Assert.False(System.IO.File.Exists(File));
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".damaged.2"));
        Assert.Equal("an older one", System.IO.File.ReadAllText(File + ".damaged"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains(".damaged.2", StringComparison.Ordinal));
        Assert.True(table.Record("Level01", 50));
        Assert.Equal(50, new BestScores(File).Of("Level01"));
    }

    [Fact]
    public void AnEntryThatIsNoScore_IsDroppedAlone_AndABomIsRead()
    {
        Directory.CreateDirectory(_dir);
        var content = "\uFEFF{\"Level01\": 120, \"Level02\": \"many\"}";
        System.IO.File.WriteAllText(File, content);

        var table = new BestScores(File);

        Assert.Equal(120, table.Of("Level01"));
        Assert.Null(table.Of("Level02"));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(content), System.IO.File.ReadAllBytes(File + ".damaged"));
        Assert.Equal(120, new BestScores(File).Of("Level01"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
