using Junction.Session;
using Junction.Session.Checking;

namespace Junction.Session.Generation;

/// <summary>Checks several described levels at once, on a thread each.</summary>
/// <remarks>Every play boots a runtime of its own, which holds the game's state, so checks run side by side in this process.</remarks>
public static class WorkerChecks
{
    /// <summary>The reports of the levels <c>(name, description file)</c>, their view included, in the order given.</summary>
    /// <param name="scratch">The folder for the plays' data folders; null for the usual place.</param>
    /// <param name="firstRefusal">Only the verdicts matter: see <see cref="LevelSolver.Check(LevelSandbox, bool, bool)"/>.</param>
    public static List<LevelReport> Check(IReadOnlyList<(string Name, string File)> levels, string? scratch = null, bool firstRefusal = false)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var reports = new LevelReport[levels.Count];
        Parallel.For(0, levels.Count, WorkerThreads.Options(), i => reports[i] = ViewCheck.Check(levels[i].Name, levels[i].File, scratch, firstRefusal));
        return [.. reports];
    }
}
