using System.Collections.Concurrent;
using Junction.Game.Levels;
using Junction.Game.Replay;
using Junction.Session.Checking;

namespace Junction.Session.Generation;

/// <summary>Makes and proves the levels the game orders (endless runs, the daily level) on worker threads beside the game.</summary>
/// <remarks>
/// Each order is searched by <see cref="Proposer"/>, so every level is checked by the same code as the shipped
/// ones (<see cref="ViewCheck.Check"/>: winnable, no blind strategy wins it, the crossing stays in view), each
/// play in a runtime of its own. The work runs on <see cref="WorkerThreads"/>: half of the cores at a low
/// priority, so the game's thread keeps its frames. An order is made once; asking again gives the same task.
/// A search that finds no level tries the next seeds (the same ones on every machine), a few times.
/// </remarks>
public sealed class LevelMaker : ILevelMaker, IDisposable
{
    /// <summary>Seeds tried for one order before it counts as failed.</summary>
    public const int Attempts = 4;

    private readonly ConcurrentDictionary<LevelOrder, Task<MadeLevel>> _orders = new();
    private readonly Lazy<WorkerThreads> _threads;

    /// <summary>Makes a maker on <paramref name="threads"/> worker threads (half of the cores when null), started at the first order.</summary>
    public LevelMaker(int? threads = null) =>
        _threads = new Lazy<WorkerThreads>(() => new WorkerThreads(threads ?? WorkerThreads.HalfTheCores, "level maker"));

    /// <summary>Makes the level of <paramref name="order"/> on the calling thread.</summary>
    /// <exception cref="InvalidOperationException">No level was found for it.</exception>
    public static MadeLevel Make(LevelOrder order, TextWriter? progress = null) => Of(order.Name, Propose(order, progress));

    /// <summary>The search's proposal for <paramref name="order"/>, found on the calling thread: the same on every run and machine.</summary>
    /// <exception cref="InvalidOperationException">No level was found for it.</exception>
    public static Proposer.Proposal Propose(LevelOrder order, TextWriter? progress = null)
    {
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var seed = unchecked(order.Seed + (attempt * 104729));
            // Any level inside the order's range will do: the first one checked there is taken.
            var tolerance = Math.Max(order.Difficulty - order.Min, order.Max - order.Difficulty) / order.Difficulty;
            if (Proposer.Propose(order.Difficulty, seed, order.Name, progress, within: (order.Min, order.Max), tolerance: tolerance) is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException($"no level of difficulty {Difficulty.Format(order.Difficulty)} found for {order.Name}");
    }

    /// <summary>The made level of a proposal.</summary>
    public static MadeLevel Of(string name, Proposer.Proposal proposal)
    {
        var text = OneLine(proposal.Description);
        var description = LevelDescriptionReader.Read("{ \"main\": [" + text + "] }", name)[0];
        var schedule = proposal.Report.Schedule;
        var solution = new LevelSolution(schedule[0], [.. schedule.Skip(1)], proposal.Report.Safest);
        return new MadeLevel(name, text, description, solution, proposal.Difficulty);
    }

    /// <summary>A description entry on one line: its line breaks and indents are only layout.</summary>
    public static string OneLine(string entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var lines = entry.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" ", lines);
    }

    /// <inheritdoc />
    public void Order(LevelOrder order) => Task(order);

    /// <inheritdoc />
    public MadeLevel? Take(LevelOrder order) => Outcome(Task(order));

    /// <summary>What a making has come to: null while it goes on, its level, or its failure thrown as the order's.</summary>
    /// <exception cref="InvalidOperationException">The making failed; the message is why.</exception>
    internal static MadeLevel? Outcome(Task<MadeLevel> task)
    {
        if (!task.IsCompleted)
        {
            return null;
        }
        if (task.IsFaulted)
        {
            var e = task.Exception!.GetBaseException();
            throw new InvalidOperationException(e.Message, e);
        }
        return task.Result;
    }

    /// <summary>Whether any level is being made now.</summary>
    public bool Busy => _orders.Values.Any(t => !t.IsCompleted);

    /// <summary>Stops taking orders; work under way ends with its search.</summary>
    public void Dispose()
    {
        if (_threads.IsValueCreated)
        {
            _threads.Value.Dispose();
        }
    }

    private Task<MadeLevel> Task(LevelOrder order) => _orders.GetOrAdd(order, o => _threads.Value.Run(() => Make(o)));
}
