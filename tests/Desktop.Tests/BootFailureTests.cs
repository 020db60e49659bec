using System.Text.RegularExpressions;
using Junction.Engine.Content;
using Junction.Game.Levels;

namespace Junction.Desktop.Tests;

/// <summary>A failure that stops the game ends the process with a non-zero exit and one line naming the file; the stack only with --verbose.</summary>
public sealed class BootFailureTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-bootfail-" + Guid.NewGuid().ToString("N"));

    public BootFailureTests() => Directory.CreateDirectory(_dir);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void ADataFolderThatIsAFile_ExitsNonZero_WithOneLineNamingIt_AndTheStackOnlyWhenVerbose()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "not a folder");

        using var quiet = AppProcess.Start(["--headless", "--frames", "5", "--data-dir", file], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(ExitCodes.Failed, quiet.WaitForExit(Timeout));
        var line = Assert.Single(Lines(quiet.StandardError));
        Assert.Contains($"{file} is not a folder", line, StringComparison.Ordinal);

        using var verbose = AppProcess.Start(["--headless", "--frames", "5", "--data-dir", file, "--verbose"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(ExitCodes.Failed, verbose.WaitForExit(Timeout));
        Assert.Equal(line, Lines(verbose.StandardError)[0]);
        Assert.Contains(Lines(verbose.StandardError), l => l.StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelWithOneLane_ExitsNonZero_WithOneLineNamingTheFileAndTheJsonPath()
    {
        // A copy of the game's content with one level cut down to a single lane for the sign.
        var content = Path.Combine(_dir, "content");
        var source = ContentLibrary.FindRoot(null)!;
        foreach (var f in Directory.GetFiles(source, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(f, copy);
        }
        // A hand-made level file beside the described ones: Level02 as the game expands it, renamed.
        var described = LevelDescriptions.Read(source).First(d => d.Name == "Level02");
        var text = new Regex("\"name\":\\s*\"Level02\"").Replace(LevelExpansion.ExpandText(described), "\"name\": \"Level02HandMade\"", 1);
        var lanes = new Regex("\"CarManagersList\":\\s*\\[[^\\]]*\\]");
        Assert.Matches(lanes, text);
        var level = Path.Combine(content, "Resources", "Levels", "MainLevels", "Level02HandMade.json");
        Directory.CreateDirectory(Path.GetDirectoryName(level)!);
        File.WriteAllText(level, lanes.Replace(text, "\"CarManagersList\": [ { \"ref\": \"lane0\" } ]", 1));

        using var app = AppProcess.Start(
            ["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["JUNCTION_CONTENT"] = content });

        Assert.Equal(ExitCodes.Failed, app.WaitForExit(Timeout));
        var line = Assert.Single(Lines(app.StandardError));
        Assert.Matches(@"Resources/Levels/MainLevels/Level02HandMade\.json: \$\.components\[\d+\]\.fields\.CarManagersList: a level needs 3 to 16 lanes", line);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
