using Junction.Desktop.Rendering;
using Junction.Engine;
using Silk.NET.OpenGL;

namespace Junction.Desktop;

/// <summary>Saves the frames <c>--screenshot</c> asks for, as PNG files, once each is drawn and before it is presented.</summary>
/// <remarks>The frames listed with the option, or else the last frame of <c>--frames</c>; a file that cannot be written fails the run's exit code.</remarks>
internal sealed class ScreenshotTaker(GL gl, DesktopOptions options, Func<(int Width, int Height)> pixelSize) : IHostListener
{
    /// <summary>Whether a screenshot could not be saved.</summary>
    public bool Failed { get; private set; }

    void IHostListener.AfterDraw(HostLoop loop)
    {
        var frame = loop.Frame;
        var lastFrame = loop.FrameLimit is { } n && frame >= n;
        var shot = options.ScreenshotFrames.Count > 0 ? options.ScreenshotFrames.Contains((int)Math.Min(frame, int.MaxValue)) : lastFrame;
        if (!shot || options.ScreenshotPath is null)
        {
            return;
        }
        var (width, height) = pixelSize();
        if (!Screenshot.Save(gl, width, height, options.ScreenshotPathFor((int)frame)))
        {
            Failed = true;
        }
    }
}

/// <summary>Says, with <c>--verbose</c>, how long after the process started the first frame was on the screen.</summary>
internal sealed class FirstFrameReport : IHostListener
{
    void IHostListener.AfterPresent(HostLoop loop)
    {
        if (loop.Frame != 1)
        {
            return;
        }
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"Junction: first frame presented {since.TotalMilliseconds:0} ms after start");
    }
}
