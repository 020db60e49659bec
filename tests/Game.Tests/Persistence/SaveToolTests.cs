namespace Junction.Game.Tests.Persistence;

/// <summary>The support tool on real files: a round trip through write and show, and a damaged file.</summary>
[Collection("Game")]
public sealed class SaveToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "junction-savetool-" + Guid.NewGuid().ToString("N"));

    public SaveToolTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void WriteThenShow_GivesTheCompactJson_AndCheckNamesADamagedFile()
    {
        const string json = "{\"SaveName\":\"MainSave\",\"IsPermanent\":false,\"Created\":true,\"SaveCluster\":[{\"Name\":\"PlayerLevel\",\"Value\":\"4\"}],\"SaveEnumLocations\":\"\"}";
        var input = Path.Combine(_dir, "in.json");
        File.WriteAllText(input, json);
        var save = Path.Combine(_dir, "MainSave.save");

        var (code, output, _) = Run("write", input, save);
        Assert.Equal(0, code);
        (code, output, _) = Run("show", save);
        Assert.Equal(0, code);
        Assert.Equal(json, output.Trim());

        File.WriteAllBytes(Path.Combine(_dir, "Broken.save"), [0, 1, 2, 3]);
        string error;
        (code, output, error) = Run("check", _dir);
        Assert.Equal(1, code);
        Assert.Contains("MainSave.save: sound", output, StringComparison.Ordinal);
        Assert.Contains("Broken.save", output + error, StringComparison.Ordinal);
        (code, _, error) = Run("show", Path.Combine(_dir, "Broken.save"));
        Assert.Equal(1, code);
        Assert.Contains("damaged", error, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var code = Junction.Tools.SaveTool.Program.Main(args);
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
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
