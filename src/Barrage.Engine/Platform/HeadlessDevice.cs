namespace Barrage.Engine.Platform;

/// <summary>A device without a screen: captures and a quit are only recorded; reachability, clipboard and fullscreen are settable.</summary>
public sealed class HeadlessDevice : IDeviceServices
{
    public string DeviceName { get; set; } = "Headless";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<string> Captures { get; } = new();
    public string ClipboardText { get; set; } = "";
    public bool Fullscreen { get; set; }
    public bool QuitRequested { get; private set; }

    public void CaptureScreenshot(string path) => Captures.Add(path);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    public void Quit() => QuitRequested = true;
}
