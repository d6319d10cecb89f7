using Barrage.Engine.Platform;
using Raylib_cs;

namespace Barrage.Desktop.Platform;

/// <summary>
/// The desktop machine as the game sees it: its name, a network switch, screen capture, folders,
/// the clipboard, the window's fullscreen state and a clean way out.
/// </summary>
internal sealed class DesktopDevice(IGameLog log, bool offline) : IDeviceServices
{
    private readonly List<string> pendingCaptures = new();

    public string DeviceName { get; } = Environment.MachineName;

    /// <summary>Whether the room server answers; without one the network counts as there.</summary>
    public Barrage.Game.Services.ServerReachability? ServerCheck { get; set; }

    public NetworkReachability Reachability =>
        offline ? NetworkReachability.NotReachable : ServerCheck?.Current ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    public string ClipboardText => Raylib.GetClipboardText_() ?? "";

    /// <summary>
    /// Borderless, the size of the screen: the screen keeps its mode (a true fullscreen would switch
    /// the monitor to the window's size), and leaving it gives the window back its size and place.
    /// </summary>
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>The game asked to close; the window's loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Queued until the frame is drawn; <see cref="SavePendingCaptures"/> writes it.</summary>
    public void CaptureScreenshot(string path) => pendingCaptures.Add(path);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>Writes the queued captures of the frame just drawn, before it is shown; returns how many failed.</summary>
    public int SavePendingCaptures()
    {
        if (pendingCaptures.Count == 0) return 0;
        int failed = 0;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (string path in pendingCaptures)
                if (!Save(image, path)) failed++;
        }
        finally
        {
            Raylib.UnloadImage(image);
            pendingCaptures.Clear();
        }
        return failed;
    }

    private bool Save(Image image, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, full)) return true;
            log.Write($"Screenshot to {full} failed: the image could not be written.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"Screenshot to {path} failed: {e.Message}");
        }
        return false;
    }
}
