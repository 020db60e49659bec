using System.Runtime.InteropServices;

namespace Junction.Desktop;

/// <summary>Finds out, without raylib, whether a window can be opened.</summary>
/// <remarks>
/// raylib's window layer (GLFW, X11 only in this build) ends the process when it cannot reach a
/// display, so the host asks X11 itself first.
/// </remarks>
internal static class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when the display answers.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "only a Wayland display is set; the window needs X11 (XWayland), but DISPLAY is not set";
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        try
        {
            return CanOpen(x11) ? null : $"the display '{display}' does not answer";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool CanOpen(IntPtr x11)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return false;
        }
        var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var xClose = (delegate* unmanaged<IntPtr, int>)close;
        var handle = xOpen(IntPtr.Zero);
        if (handle == IntPtr.Zero)
        {
            return false;
        }
        _ = xClose(handle);
        return true;
    }
}
