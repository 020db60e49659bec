using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Junction.Session.Generation;

/// <summary>Threads of their own, at a low priority, for checks that run beside the game: a task scheduler over a few dedicated threads.</summary>
/// <remarks>
/// The checker's parallel loops take their scheduler from <see cref="Options"/>, so a check started on these
/// threads keeps all of its work on them: it never spreads to the thread pool, and never to more threads than
/// the pool holds. Each thread runs at the lowest priority and, on Linux, at a nice value of 19, so the game's
/// own thread wins every contest for a core. A thread waiting on a task of the pool runs it itself (inlining),
/// so nested loops never wait on each other. Disposing stops the threads once the queued work is done.
/// </remarks>
public sealed class WorkerThreads : TaskScheduler, IDisposable
{
    private const int Nice = 19;
    private readonly BlockingCollection<Task> _queue = [];
    private readonly Thread[] _threads;
    [ThreadStatic]
    private static bool t_onWorker;

    /// <summary>Starts <paramref name="count"/> threads named <paramref name="name"/>.</summary>
    public WorkerThreads(int count, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        _threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = name, Priority = ThreadPriority.Lowest };
            _threads[i].Start();
        }
    }

    /// <summary>Threads for work beside the game: half of the cores, at least one.</summary>
    public static int HalfTheCores => Math.Max(1, Environment.ProcessorCount / 2);

    /// <inheritdoc />
    public override int MaximumConcurrencyLevel => _threads.Length;

    /// <summary>Options for a parallel loop of the checker: on the scheduler of the work that runs it (these threads, or the thread pool), as wide as it is.</summary>
    public static ParallelOptions Options()
    {
        var scheduler = Current;
        return new ParallelOptions
        {
            TaskScheduler = scheduler,
            MaxDegreeOfParallelism = scheduler == Default ? Math.Max(1, Environment.ProcessorCount) : scheduler.MaximumConcurrencyLevel,
        };
    }

    /// <summary>Runs <paramref name="work"/> on these threads.</summary>
    public Task<T> Run<T>(Func<T> work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.None, this);

    /// <summary>Stops taking work; the threads end when what is queued is done.</summary>
    public void Dispose() => _queue.CompleteAdding();

    /// <inheritdoc />
    protected override void QueueTask(Task task)
    {
        if (!_queue.TryAdd(task))
        {
            throw new InvalidOperationException("the worker threads have stopped");
        }
    }

    /// <inheritdoc />
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => t_onWorker && TryExecuteTask(task);

    /// <inheritdoc />
    protected override IEnumerable<Task> GetScheduledTasks() => [.. _queue];

    private void Work()
    {
        t_onWorker = true;
        LowerPriority();
        foreach (var task in _queue.GetConsumingEnumerable())
        {
            TryExecuteTask(task);
        }
    }

    /// <summary>Puts every thread of this process at the workers' priority (Linux; elsewhere the process's priority class does it).</summary>
    /// <remarks>For a process that only works beside the game: the runtime's own threads too, and those they start later.</remarks>
    public static void LowerEveryThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                if (int.TryParse(Path.GetFileName(task), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var tid))
                {
                    _ = setpriority(0, tid, Nice);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    // Thread priorities do nothing on Linux by themselves: the thread's own nice value does.
    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = setpriority(0, gettid(), Nice);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
