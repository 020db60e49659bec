using System.Diagnostics;
using System.Text.Json;
using Junction.Session;
using Junction.Tools.LevelCheck;

namespace Junction.Tools.LevelGen;

/// <summary>Checks several described levels at once, each in a worker process of this tool.</summary>
/// <remarks>
/// The game's statics allow one level per process at a time, so each check runs in this tool started with
/// the hidden command <c>check-worker NAME FILE</c>, which prints the report as JSON. Workers inherit the
/// environment, so their sandboxes lie in the search's own temporary folder.
/// </remarks>
public static class WorkerChecks
{
    /// <summary>The hidden command a worker runs.</summary>
    public const string Command = "check-worker";

    /// <summary>The reports of the levels <c>(name, description file)</c>, in the order given.</summary>
    /// <exception cref="InvalidDataException">A worker failed.</exception>
    public static List<LevelReport> Check(IReadOnlyList<(string Name, string File)> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var reports = new LevelReport[levels.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        Parallel.For(0, levels.Count, options, i => reports[i] = Run(levels[i].Name, levels[i].File));
        return [.. reports];
    }

    /// <summary>What a worker prints: the report of level <paramref name="name"/> of <paramref name="file"/>, its view included, as JSON.</summary>
    public static string Work(string name, string file) => JsonSerializer.Serialize(ReportJson.From(ViewCheck.Check(name, file)));

    private static LevelReport Run(string name, string file)
    {
        // This tool's own executable, or the dotnet host with its assembly (also when a test runs the search).
        var dll = typeof(WorkerChecks).Assembly.Location;
        var exe = Environment.ProcessPath;
        var own = exe is not null && Path.GetFileNameWithoutExtension(exe) == Path.GetFileNameWithoutExtension(dll);
        var host = exe is not null && Path.GetFileNameWithoutExtension(exe) == "dotnet" ? exe : "dotnet";
        var start = new ProcessStartInfo(own ? exe! : host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!own)
        {
            start.ArgumentList.Add(dll);
        }
        start.ArgumentList.Add(Command);
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(file);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || JsonSerializer.Deserialize<ReportJson>(output) is not { } report)
        {
            throw new InvalidDataException($"{name}: the check worker failed ({p.ExitCode}): {err.Result.Trim()}");
        }
        return report.ToReport();
    }
}
