/*
 * Runs the game with --write-sounds as a child process, once into a new folder and once into a
 * path blocked by a file. The tests wait for the exit, then check the written files or the single
 * error line; Dispose removes the temporary folder if it was made.
 */
namespace Junction.Desktop.Tests;

public sealed class WriteSoundsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "junction-sounds-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void WriteSounds_WritesEachSoundAsAWav_WithoutADisplay()
    {
        // Neither level of this path exists, so the command must create both folders.
        var dir = Path.Combine(_folder, "sounds");
        using var app = AppProcess.Start(["--write-sounds", dir], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(60)));
        // The file system promises no order, so the names are sorted before comparing. The list is
        // exact: adding or renaming a sound means changing it here.
        var files = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(
            ["button.wav", "crash.wav", "fail.wav", "hint.wav", "lane-start-1.wav", "lane-start-2.wav", "lane-start-3.wav", "lane-start-4.wav", "music.wav", "sign-move.wav", "success.wav"],
            files);
        // This looks at all files, not only *.wav, so a stray file of another kind would fail the
        // check of its first four bytes.
        Assert.All(Directory.GetFiles(dir), f => Assert.Equal("RIFF"u8.ToArray(), File.ReadAllBytes(f)[..4]));
    }

    [Fact]
    public void WriteSounds_IntoAPathItCannotUse_ExitsNonZero_WithOneLineNamingIt()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "a file");
        File.WriteAllText(file, "in the way");
        using var app = AppProcess.Start(["--write-sounds", Path.Combine(file, "sounds")], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(ExitCodes.Failed, app.WaitForExit(TimeSpan.FromSeconds(60)));
        var line = Assert.Single(app.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The line names both the folder asked for and the file in its way, one level up.
        Assert.Equal($"Junction: cannot write the sounds: cannot make the folder {Path.Combine(file, "sounds")}: {file} is not a folder", line);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
