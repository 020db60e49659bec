namespace Junction.Game.Tests;

/// <summary>The command-line tools as the solution builds them, run as a developer runs them.</summary>
/// <remarks>The tests reference no tool's project: a tool is run from its own output folder, built with the solution
/// in the tests' configuration.</remarks>
internal static class BuiltTools
{
    /// <summary>The path of the tool's DLL (<c>tools/NAME/bin/CONFIG/TFM/NAME.dll</c>); fails the test when it is not built.</summary>
    public static string Dll(string tool)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // tests/Game.Tests/bin/CONFIG/TFM
        var tfm = output.Name;
        var config = output.Parent!.Name;
        var repo = output.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(repo, "tools", tool, "bin", config, tfm, tool + ".dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build the solution (dotnet build Junction.slnx) first");
        return dll;
    }

    /// <summary>Runs the tool with <paramref name="args"/> and gives its exit code and what it wrote.</summary>
    public static (int Code, string Output, string Error) Run(string tool, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll(tool));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }
}
