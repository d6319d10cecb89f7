namespace Barrage.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDeviceServices
{
    string DeviceName { get; }
    NetworkReachability Reachability { get; }

    /// <summary>Captures the screen into a PNG file at the path, once the current frame is drawn.</summary>
    void CaptureScreenshot(string path);

    /// <summary>Creates the folder and any missing parents; an existing folder is left alone.</summary>
    void CreateFolder(string path);

    /// <summary>The text on the system's clipboard; empty when there is none or no clipboard.</summary>
    string ClipboardText => "";

    /// <summary>The game fills the whole screen; a device without a window ignores it.</summary>
    bool Fullscreen { get => false; set { } }

    /// <summary>Asks the host to close the game cleanly once the current frame is done.</summary>
    void Quit() { }
}
