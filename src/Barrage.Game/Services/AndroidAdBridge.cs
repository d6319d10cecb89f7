using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game.Platform;

namespace Barrage.Game.Services;

/// <summary>
/// The game's one link to the advert host: it asks for adverts by method name and takes the
/// host's "VideoCallback" message. The host is looked up once; without one every request does
/// nothing. One bridge lives for the whole run; a copy in a later scene removes itself.
/// </summary>
public sealed class AndroidAdBridge : Behaviour, IHostMessageReceiver
{
    public const string VideoCallbackMessage = "VideoCallback";

    private static readonly ContextValue<AndroidAdBridge?> instance = new();
    private static readonly ContextValue<IAdvertHost?> jo = new();

    public VideoCallBacks? VideoCall;

    public static AndroidAdBridge? Instance { get => instance.Value; set => instance.Value = value; }

    /// <summary>The host, obtained once and kept for the whole run.</summary>
    public static IAdvertHost? s_jo { get => jo.Value; set => jo.Value = value; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
            AndroidSingle();
        }
        else Destroy(gameObject);
    }

    public void AndroidSingle()
    {
        if (s_jo is not null) return;
        s_jo = AdvertHost.Current;
        Debug.Log(s_jo is not null ? "jni init finish" : "get static object fail***");
    }

    public void ShowAd() => Request("loadNative");

    public void ShowVideoAd(VideoCallBacks callback)
    {
        VideoCall = callback;
        Request("VideoAd");
    }

    public void ShowAdBanner() => Request("TableScreenAdBanner");

    public void HideBanner() => Request("HideBanner");

    public void VideoCallback()
    {
        Debug.Log("VideoCallback received");
        VideoCall?.Invoke();
        Debug.Log("VideoCallback done");
    }

    public void ReceiveHostMessage(string message)
    {
        if (message == VideoCallbackMessage) VideoCallback();
    }

    private static void Request(string method)
    {
        if (s_jo is not { } host) return;
        host.Call(method);
        Debug.Log($"Advert request {method}");
    }
}
