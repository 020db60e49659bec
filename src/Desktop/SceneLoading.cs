using System.Runtime.ExceptionServices;
using Junction.Engine;

namespace Junction.Desktop;

/// <summary>Loads the scene on a thread of its own, so the window, its context and the renderer are made meanwhile.</summary>
/// <remarks>
/// The loading thread makes the runtime and builds the scene; nothing steps it there. <see cref="Take"/>
/// waits for it, hands the runtime over and makes it current on the calling thread, which steps it from
/// then on. Disposing without taking waits for the load and disposes what it made.
/// </remarks>
internal sealed class SceneLoading : IDisposable
{
    private readonly Thread _thread;
    private GameRuntime? _runtime;
    private ExceptionDispatchInfo? _failure;
    private bool _taken;

    private SceneLoading(Func<GameRuntime> load)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _runtime = load();
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = "Scene load",
            IsBackground = true,
        };
    }

    /// <summary>Starts <paramref name="load"/> on its own thread.</summary>
    public static SceneLoading Start(Func<GameRuntime> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var loading = new SceneLoading(load);
        loading._thread.Start();
        return loading;
    }

    /// <summary>Whether the load has ended (<see cref="Take"/> would not wait).</summary>
    public bool IsDone => _thread.Join(0);

    /// <summary>Waits for the load and returns its runtime, current on this thread from now on.</summary>
    /// <exception cref="Exception">What the load threw, as it threw it (a <see cref="SceneLoadException"/> for a scene that cannot load).</exception>
    public GameRuntime Take()
    {
        _thread.Join();
        _failure?.Throw();
        _taken = true;
        var runtime = _runtime!;
        runtime.MakeCurrent();
        return runtime;
    }

    public void Dispose()
    {
        if (_taken)
        {
            return;
        }
        _thread.Join();
        _runtime?.Dispose();
        _taken = true;
    }
}
