using System.Runtime.InteropServices;

namespace Junction.Desktop.Audio;

/// <summary>Keeps libasound's own error lines ("ALSA lib ...") off the terminal: the game says in one line of its own what became of the sound.</summary>
/// <remarks>
/// SDL loads libasound at run time when it tries ALSA, and the library prints every step of a failed open
/// to stderr unless given an error handler. The handler is set in the same library SDL will load, before
/// the audio starts; where libasound is not installed nothing happens. Main thread, once.
/// </remarks>
internal static unsafe class AlsaMessages
{
    private static bool _done;

    /// <summary>Gives libasound a handler that drops its messages.</summary>
    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }
        // The handler is variadic in C; one that reads none of the variable arguments may ignore them.
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
