using Barrage.Engine.Core;

namespace Barrage.Game.DevTools;

/// <summary>
/// A development aid: when switched on in the scene data it captures the screen every half
/// second into numbered PNG files, named by the frame count.
/// </summary>
public sealed class ScreenshotRecorder : Behaviour
{
    private const float Interval = 0.5f;

    public string folder = "ScreenshotFolder";
    public int frameRate = 1;
    public bool snap;
    public float timecheck;

    protected override void Start() => Context.Services.Device.CreateFolder(folder);

    protected override void Update()
    {
        if (!snap) return;
        timecheck += Time.deltaTime;
        if (timecheck < Interval) return;
        timecheck = 0f;
        Context.Services.Device.CaptureScreenshot(FileName(folder, Time.frameCount));
    }

    public static string FileName(string folder, int frame) => string.Format("{0}/{1:D04} shot.png", folder, frame);
}
