/*
 * Runs the built SaveTool as a user would, through its arguments, and checks the exit code, the
 * standard output and the error output. The main test writes a save from JSON, shows it again,
 * then fills the same folder with bad entries for check to list. Results follow one scheme: 0 for
 * success, 1 for a missing or damaged file, 2 for an unknown command.
 */
namespace Junction.Game.Tests.Persistence;

/// <summary>The support tool on real files: a round trip through write and show, and a damaged file.</summary>
public sealed class SaveToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-savetool-" + Guid.NewGuid().ToString("N"));

    public SaveToolTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void WriteThenShow_GivesTheCompactJson_AndCheckNamesADamagedFile()
    {
        const string json = "{\"SaveName\":\"MainSave\",\"IsPermanent\":false,\"Created\":true,\"SaveCluster\":[{\"Name\":\"TutorialPlayed\",\"Value\":\"1\"},{\"Name\":\"GameFinished\",\"Value\":\"0\"},{\"Name\":\"PlayerLevel\",\"Value\":\"4\"},{\"Name\":\"PreviewLevel\",\"Value\":\"4\"}],\"SaveEnumLocations\":\"\"}";
        var input = Path.Combine(_dir, "in.json");
        File.WriteAllText(input, json);
        var save = Path.Combine(_dir, "MainSave.save");

        var (code, output, _) = Run("write", input, save);
        Assert.Equal(0, code);
        (code, output, _) = Run("show", save);
        Assert.Equal(0, code);
        // The text must come back character for character; Trim only drops the line end after it.
        Assert.Equal(json, output.Trim());

        // Bad entries before and after the sound one: every entry gets its line and the listing goes on.
        File.WriteAllBytes(Path.Combine(_dir, "Broken.save"), [0, 1, 2, 3]);
        // Keeps the first 22 bytes of a valid record, then claims a text length of 2^31 with no
        // text behind it.
        byte[] huge = [.. Junction.Engine.Storage.SaveRecordStream.Encode("{}")[..22], 0x80, 0x80, 0x80, 0x80, 0x08];
        File.WriteAllBytes(Path.Combine(_dir, "Huge.save"), huge);
        Directory.CreateDirectory(Path.Combine(_dir, "Zed.save"));
        File.WriteAllText(Path.Combine(_dir, "MainSave.save.damaged"), "old");
        File.WriteAllText(Path.Combine(_dir, ".MainSave.save.0123456789abcdef0123456789abcdef.tmp"), "");
        string error;
        (code, output, error) = Run("check", _dir);
        // One damaged entry is enough for exit code 1, even though MainSave.save is sound.
        Assert.Equal(1, code);
        // Ordinal order: the dot sorts before capitals and capitals before small letters, so
        // in.json, the input of the write above, comes last.
        string[] expected =
        [
            ".MainSave.save.0123456789abcdef0123456789abcdef.tmp: a temporary file", "Broken.save: damaged", "Huge.save: damaged",
            "MainSave.save: sound", "MainSave.save.damaged: a damaged save", "Zed.save: damaged: it is a folder", "in.json: not a save file",
        ];
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The counts are compared first because Zip stops at the shorter list and would hide
        // missing or extra lines.
        Assert.Equal(expected.Length, lines.Length);
        // Only the start of each line is fixed, so the tool may add details after it.
        Assert.All(expected.Zip(lines), p => Assert.StartsWith(p.First, p.Second, StringComparison.Ordinal));
        // For check, damage is a finding and goes to the output; show below reports it as an
        // error.
        Assert.Empty(error);
        (code, _, error) = Run("show", Path.Combine(_dir, "Broken.save"));
        Assert.Equal(1, code);
        Assert.Contains("damaged", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, "nowhere.save: no such file", "show", "nowhere.save")]
    [InlineData(1, "nowhere.json: no such file", "write", "nowhere.json", "out.save")]
    [InlineData(2, "no command 'chek'; the commands are show, write and check", "chek", ".")]
    public void AMissingFileOrAMistypedCommand_IsNamed(int expected, string message, params string[] args)
    {
        // Missing files and a mistyped command both leave their message in the error output, but
        // with different exit codes.
        var (code, _, error) = Run(args);

        Assert.Equal(expected, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_PrintsTheUsage_AndSucceeds()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("SaveTool check DIR", output, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => BuiltTools.Run("SaveTool", args);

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
