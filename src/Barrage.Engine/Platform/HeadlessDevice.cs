namespace Barrage.Engine.Platform;

/// <summary>A device without a screen: captures are only recorded; reachability is settable.</summary>
public sealed class HeadlessDevice : IDeviceServices
{
    public string DeviceName { get; set; } = "Headless";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<string> Captures { get; } = new();

    public void CaptureScreenshot(string path) => Captures.Add(path);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);
}
