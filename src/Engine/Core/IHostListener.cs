namespace Junction.Engine;

/// <summary>Takes part in a host's frames without being a stage of its own: autoplay, a replay, screenshots, an overlay.</summary>
/// <remarks>
/// Every member does nothing unless a listener overrides it, so a listener names only the moments it needs.
/// Called on the loop's thread, in the order the listeners were added (<see cref="HostLoop.Listen"/>); the
/// time a listener takes counts in the stage it is called from.
/// </remarks>
public interface IHostListener
{
    /// <summary>Before a frame: whether the run is over for this listener (a replay played out).</summary>
    bool Finished(HostLoop loop) => false;

    /// <summary>Just before the runtime steps: what is due in the coming frame goes in (see <see cref="HostLoop.ComingFrameSeconds"/>).</summary>
    void BeforeStep(HostLoop loop)
    {
    }

    /// <summary>After the frame is drawn and before it is presented, while the picture can still be read.</summary>
    void AfterDraw(HostLoop loop)
    {
    }

    /// <summary>After the frame is presented.</summary>
    void AfterPresent(HostLoop loop)
    {
    }

    /// <summary>After the whole frame, its stage times in <see cref="HostLoop.Times"/>; not called after the last frame of a limit.</summary>
    void AfterFrame(HostLoop loop)
    {
    }
}
