using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Junction.Game.Levels;

namespace Junction.Session.Generation;

/// <summary>Makes the levels the game orders in a process of its own, so that its work never stops the game's thread.</summary>
/// <remarks>
/// A search makes garbage fast, and in one process every collection of it stops every thread, the game's too;
/// the collections of a low-priority thread are slow besides, because the collecting thread keeps its low
/// priority while the game waits. In a process of its own the maker collects alone. The process is the game
/// itself in its maker mode (<see cref="Serve"/>), started at the first order, at the lowest priority, on
/// half of the cores (<see cref="WorkerThreads"/>); it reads orders on its input and writes an answer for each
/// (<see cref="MakerLines"/>). The game's thread only hands orders to a thread of this class and looks at
/// answers: it never starts the process, writes to it or waits on it. When the process stops, the orders
/// under way fail with the reason, and the next order starts a new one. The process ends when its input
/// closes: when this maker is disposed, or when the game ends however it ends.
/// </remarks>
public sealed class MakerProcess : ILevelMaker, IDisposable
{
    private readonly Func<ProcessStartInfo> _start;
    private readonly ConcurrentDictionary<LevelOrder, Lazy<Pending>> _orders = new();
    private readonly ConcurrentDictionary<long, Pending> _byId = new();
    private readonly BlockingCollection<Pending> _outbox = [];
    private readonly Lazy<Thread> _sender;
    private readonly Queue<string> _errors = new();
    private long _nextId;
    private Process? _process;
    private int _disposed;

    /// <summary>Makes a maker whose process <paramref name="start"/> describes (the game in its maker mode); nothing starts before the first order.</summary>
    public MakerProcess(Func<ProcessStartInfo> start)
    {
        _start = start ?? throw new ArgumentNullException(nameof(start));
        _sender = new Lazy<Thread>(() =>
        {
            var sender = new Thread(Send) { IsBackground = true, Name = "level maker link" };
            sender.Start();
            return sender;
        });
    }

    /// <summary>The maker process's id while one runs; 0 when none does.</summary>
    public int ProcessId
    {
        get
        {
            lock (_errors)
            {
                return _process is { HasExited: false } p ? p.Id : 0;
            }
        }
    }

    /// <summary>Whether any level is being made now.</summary>
    public bool Busy => _orders.Values.Any(p => !p.Value.Done.Task.IsCompleted);

    /// <inheritdoc />
    public void Order(LevelOrder order) => Ordered(order);

    /// <inheritdoc />
    public MadeLevel? Take(LevelOrder order) => LevelMaker.Outcome(Ordered(order).Done.Task);

    /// <summary>How long a process whose input was closed has to end by itself before it is stopped.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    /// <summary>Stops taking orders and closes the process's input: it ends by itself, its scratch folders removed.</summary>
    /// <remarks>
    /// One still running <see cref="StopGrace"/> later is killed from a thread of this class, so a process that
    /// gets no core (it runs at the lowest priority, and on a busy machine may still be starting) never lingers
    /// while the game goes on; its scratch folders are swept by the next search. The caller never waits.
    /// </remarks>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _outbox.CompleteAdding();
        Process? closed;
        lock (_errors)
        {
            closed = _process;
            try
            {
                closed?.StandardInput.Close();
            }
            catch (IOException)
            {
            }
        }
        FailAll("the level maker was closed");
        if (closed is not null)
        {
            new Thread(() => StopLate(closed)) { IsBackground = true, Name = "level maker stop" }.Start();
        }
    }

    private static void StopLate(Process process)
    {
        try
        {
            if (!process.WaitForExit(StopGrace))
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or AggregateException)
        {
            // Ended meanwhile.
        }
    }

    /// <summary>The maker mode's loop: reads order lines from <paramref name="input"/> until it ends, makes each on worker threads and writes its answer to <paramref name="output"/>; returns the exit code.</summary>
    /// <remarks>The maker's process puts its every thread at the lowest priority first (<see cref="WorkerThreads.LowerEveryThread"/>). A line that is no order ends the loop with exit code 2, the reason on the error stream.</remarks>
    public static int Serve(TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        using var threads = new WorkerThreads(WorkerThreads.HalfTheCores, "level maker");
        void Write(string line)
        {
            lock (output)
            {
                output.WriteLine(line);
                output.Flush();
            }
        }
        while (true)
        {
            long id;
            LevelOrder order;
            try
            {
                if (ReadLine(input) is not { } line)
                {
                    return 0;
                }
                (id, order) = MakerLines.ReadOrder(line);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"level maker: {e.Message}");
                return 2;
            }
            threads.Run(() =>
            {
                string answer;
                try
                {
                    answer = MakerLines.MadeLine(id, LevelMaker.Make(order));
                }
                catch (Exception e)
                {
                    // The process answers for every order: a fault in one search fails that order alone.
                    answer = MakerLines.FailedLine(id, e.Message);
                }
                Write(answer);
                return 0;
            });
        }
    }

    private Pending Ordered(LevelOrder order)
    {
        var pending = _orders.GetOrAdd(order, o => new Lazy<Pending>(() => new Pending(Interlocked.Increment(ref _nextId), o))).Value;
        if (Interlocked.Exchange(ref pending.Queued, 1) == 0)
        {
            _byId[pending.Id] = pending;
            bool queued;
            try
            {
                queued = Volatile.Read(ref _disposed) == 0 && _outbox.TryAdd(pending);
                _ = _sender.Value;
            }
            catch (InvalidOperationException)
            {
                // Closed meanwhile.
                queued = false;
            }
            if (!queued)
            {
                Fail(pending, "the level maker was closed");
            }
        }
        return pending;
    }

    // The link's thread: starts the process when there is none and hands it the orders.
    private void Send()
    {
        foreach (var pending in _outbox.GetConsumingEnumerable())
        {
            if (pending.Done.Task.IsCompleted)
            {
                continue;
            }
            Process? process = null;
            try
            {
                process = Running();
                pending.SentTo = process;
                process.StandardInput.WriteLine(MakerLines.OrderLine(pending.Id, pending.Order));
                process.StandardInput.Flush();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // A process that stopped as it was given the order: the reason is why it stopped.
                Fail(pending, process is not null && process.WaitForExit(TimeSpan.FromSeconds(5)) ? Stopped(process) : $"the level maker could not be given the order: {e.Message}");
            }
        }
    }

    private Process Running()
    {
        lock (_errors)
        {
            if (_process is { HasExited: false } running)
            {
                return running;
            }
            _process?.Dispose();
            _errors.Clear();
            var info = _start();
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.UseShellExecute = false;
            info.StandardOutputEncoding = Encoding.UTF8;
            info.StandardInputEncoding = new UTF8Encoding(false);
            var process = new Process { StartInfo = info };
            process.ErrorDataReceived += (_, e) => KeepError(e.Data);
            if (!process.Start())
            {
                throw new InvalidOperationException("the level maker's process did not start");
            }
            process.BeginErrorReadLine();
            try
            {
                process.PriorityClass = ProcessPriorityClass.Idle;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                // The process lowers its own threads where it can.
            }
            _process = process;
            new Thread(() => Receive(process)) { IsBackground = true, Name = "level maker answers" }.Start();
            return process;
        }
    }

    // Reads the answers of one process until it ends; then every order still under way fails with the reason.
    private void Receive(Process process)
    {
        string? broken = null;
        try
        {
            while (ReadLine(process.StandardOutput) is { } line)
            {
                var answer = MakerLines.ReadAnswer(line);
                if (!_byId.TryRemove(answer.Id, out var pending))
                {
                    throw new InvalidDataException($"an answer to order {answer.Id.ToString(CultureInfo.InvariantCulture)}, which is not under way");
                }
                if (answer.Level is { } level)
                {
                    pending.Done.TrySetResult(level);
                }
                else
                {
                    pending.Done.TrySetException(new InvalidOperationException(answer.Failure));
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            broken = $"the level maker's answer could not be read: {e.Message}";
            try
            {
                // What it started too: they would hold its output open.
                process.Kill(entireProcessTree: true);
            }
            catch (Exception k) when (k is InvalidOperationException or System.ComponentModel.Win32Exception or AggregateException)
            {
            }
        }
        FailAll(broken ?? Stopped(process), process);
    }

    // Why a process stopped: its exit code and the last lines of its error stream, once it has ended.
    private string Stopped(Process process)
    {
        process.WaitForExit();
        lock (_errors)
        {
            var last = _errors.Count > 0 ? ": " + string.Join(" / ", _errors) : "";
            return $"the level maker stopped (exit code {process.ExitCode.ToString(CultureInfo.InvariantCulture)}){last}";
        }
    }

    // Fails the orders under way in `process` (all of them when null).
    private void FailAll(string why, Process? process = null)
    {
        foreach (var pending in _byId.Values)
        {
            if (process is null || pending.SentTo == process)
            {
                Fail(pending, why);
            }
        }
    }

    private void Fail(Pending pending, string why)
    {
        if (pending.Done.TrySetException(new InvalidOperationException(why)))
        {
            _byId.TryRemove(pending.Id, out _);
        }
    }

    // The last few lines the process wrote on its error stream, for the reason it stopped.
    private void KeepError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }
        lock (_errors)
        {
            _errors.Enqueue(line.Length > 300 ? line[..300] : line);
            while (_errors.Count > 3)
            {
                _errors.Dequeue();
            }
        }
    }

    // A line of at most MakerLines.MaxLine characters; null at the end of the input.
    private static string? ReadLine(TextReader reader)
    {
        var line = new StringBuilder();
        while (true)
        {
            var c = reader.Read();
            if (c < 0)
            {
                return line.Length > 0 ? line.ToString() : null;
            }
            if (c == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }
            if (line.Length >= MakerLines.MaxLine)
            {
                throw new InvalidDataException($"a line longer than {MakerLines.MaxLine} characters");
            }
            line.Append((char)c);
        }
    }

    private sealed class Pending(long id, LevelOrder order)
    {
        public int Queued;

        public volatile Process? SentTo;

        public long Id { get; } = id;

        public LevelOrder Order { get; } = order;

        public TaskCompletionSource<MadeLevel> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
