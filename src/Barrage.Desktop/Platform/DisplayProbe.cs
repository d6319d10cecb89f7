using System.Runtime.InteropServices;

namespace Barrage.Desktop.Platform;

/// <summary>
/// Checks that an X display can be opened before the window is created: raylib's window set-up
/// crashes the process when there is none, so the program must find out first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a display opens; otherwise the reason it cannot.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run)";
        if (string.IsNullOrEmpty(display))
            return "no X display: DISPLAY is not set (the window needs X11 or XWayland)";
        try
        {
            nint handle = XOpenDisplay(display);
            if (handle == 0) return $"cannot open display \"{display}\"";
            _ = XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "cannot load libX11 (install libx11-6)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
