using System.Runtime.InteropServices;

namespace Barrage.Desktop.Audio;

/// <summary>
/// On a machine without a sound card the ALSA library prints dozens of lines while the audio
/// device is tried. A no-op error handler keeps the terminal readable; the window library still
/// reports the outcome in one line.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The library stays loaded, so the sound backend that opens it later shares the handler.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; a handler that reads none of the extra arguments is safe to call.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
