using Junction.Session;
using Junction.Session.Checking;

namespace Junction.Session.Generation;

/// <summary>Checks several described levels at once, on a thread each.</summary>
/// <remarks>Every play boots a runtime of its own, which holds the game's state, so checks run side by side in this process.</remarks>
public static class WorkerChecks
{
    /// <summary>The reports of the levels <c>(name, description file)</c>, their view included, in the order given.</summary>
    /// <param name="scratch">The folder for the plays' data folders; null for the usual place.</param>
    public static List<LevelReport> Check(IReadOnlyList<(string Name, string File)> levels, string? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var reports = new LevelReport[levels.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        Parallel.For(0, levels.Count, options, i => reports[i] = ViewCheck.Check(levels[i].Name, levels[i].File, scratch));
        return [.. reports];
    }
}
