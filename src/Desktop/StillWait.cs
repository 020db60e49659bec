using SDL;

namespace Junction.Desktop;

/// <summary>The wait between frames: a plain sleep, or, while the screen is still, a wait that an event ends early.</summary>
/// <remarks>A still screen costs the host its events, a step and the renderer's gathering a frame; an event (a tap, a key) starts the next frame at once instead of at the next frame's time.</remarks>
internal static unsafe class StillWait
{
    /// <summary>Waits <paramref name="nanoseconds"/>, or, when <paramref name="wakeOnEvent"/>, until an event is queued if that comes first; events stay queued.</summary>
    public static void Wait(ulong nanoseconds, bool wakeOnEvent)
    {
        if (!wakeOnEvent)
        {
            SDL3.SDL_DelayNS(nanoseconds);
            return;
        }
        // SDL waits on events in whole milliseconds; the rest is slept.
        var milliseconds = (int)Math.Min(nanoseconds / 1_000_000, int.MaxValue);
        if (milliseconds > 0 && SDL3.SDL_WaitEventTimeout(null, milliseconds))
        {
            return;
        }
        var rest = nanoseconds - ((ulong)milliseconds * 1_000_000);
        if (rest > 0)
        {
            SDL3.SDL_DelayNS(rest);
        }
    }
}
