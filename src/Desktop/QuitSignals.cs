using System.Runtime.InteropServices;

namespace Junction.Desktop;

/// <summary>Turns Ctrl+C (SIGINT) and SIGTERM into a request to quit, which the frame loop honours at the next frame.</summary>
/// <remarks>
/// The handler only sets a flag: the main thread runs the quit callbacks, which save progress, so
/// nothing is written from the signal thread. A second signal while the first is pending is not
/// caught, so a stuck game can still be stopped.
/// </remarks>
internal sealed class QuitSignals : IDisposable, Junction.Engine.IHostListener
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Whether a signal asked the game to quit.</summary>
    public bool Requested => _requested;

    /// <summary>A signal ends a host's run before its next frame.</summary>
    bool Junction.Engine.IHostListener.Finished(Junction.Engine.HostLoop loop) => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !_requested;
        _requested = true;
    }
}
