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
}
