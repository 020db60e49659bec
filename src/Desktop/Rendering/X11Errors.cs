using System.Runtime.InteropServices;

namespace Junction.Desktop.Rendering;

/// <summary>Catches the X server's errors while the window and its GL context are made, so a missing GL driver is a message, not the end of the process.</summary>
/// <remarks>
/// Xlib's own handler prints the error and exits, which is what a GL driver that cannot be loaded under X
/// leads to. Between <see cref="Begin"/> and <see cref="End"/> the first error is kept instead and the
/// previous handler is put back afterwards. Nothing happens where libX11 cannot be loaded (no X, not Linux).
/// Main thread only.
/// </remarks>
internal static unsafe partial class X11Errors
{
    private const string LibX11 = "libX11.so.6";

    private static nint _previous;
    private static bool _active;
    private static string? _first;

    /// <summary>Starts catching X errors.</summary>
    public static void Begin()
    {
        _first = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            _previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError);
            _active = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _active = false;
        }
    }

    /// <summary>Stops catching; the first error caught since <see cref="Begin"/>, in words, or null.</summary>
    public static string? End()
    {
        if (_active)
        {
            XSetErrorHandler(_previous);
            _active = false;
        }
        return _first;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* e)
    {
        _first ??= $"the X server refused request {e->RequestCode}.{e->MinorCode} with error {e->ErrorCode}";
        return 0;
    }

    [LibraryImport(LibX11)]
    private static partial nint XSetErrorHandler(nint handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
