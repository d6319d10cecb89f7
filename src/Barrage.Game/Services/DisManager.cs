using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Tweens;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Net.Client;

namespace Barrage.Game.Services;

/// <summary>
/// The connection-loss overlay. It lives across every scene: each frame without a network it
/// covers the screen with "No Internet ! Reconnect !", with a reconnect button in the lobby and a
/// way back to the lobby in the room and in training. It goes away only when the room service
/// reports the connection to its master server. A copy placed in a later scene removes itself.
/// </summary>
public sealed class DisManager : NetworkBehaviour, INetworkCallbacks
{
    public const string NoInternetText = "No Internet ! Reconnect !";
    public const string LobbyScene = SceneNames.Menu;
    public const float ReconnectDelaySeconds = 0.5f;

    private static readonly ContextValue<DisManager?> live = new();

    public GameObject? DisUi;
    public Button? MenuButton;
    public Button? ReconnectButton;
    public Text? StatusText;

    public static DisManager? instance { get => live.Value; set => live.Value = value; }

    protected override void OnCreated()
    {
        DontDestroyOnLoad(gameObject);
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (instance != this) Destroy(gameObject);
    }

    protected override void Start()
    {
        MenuButton?.onClick.AddListener(OnClick_Menu);
        ReconnectButton?.onClick.AddListener(OnClick_TryConnect);
    }

    protected override void Update()
    {
        // While the room keeps the seat the battle says "Reconnecting ..." instead; once the room
        // gives it up the game is back in the lobby, and the overlay shows there as before.
        if (Network.Client is { IsReconnecting: true })
        {
            DisUi?.SetActive(false);
            return;
        }
        if (Context.Services.Device.Reachability != NetworkReachability.NotReachable) return;
        DisUi?.SetActive(true);
        switch (Context.Scenes.ActiveSceneName)
        {
            case LobbyScene:
                ReconnectButton?.gameObject.SetActive(true);
                MenuButton?.gameObject.SetActive(false);
                SetStatus();
                break;
            case SceneNames.PlayGame:
            case SceneNames.Training:
                MenuButton?.gameObject.SetActive(true);
                SetStatus();
                break;
        }
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        if (DisUi is not { activeSelf: true }) return;
        MenuButton?.gameObject.SetActive(false);
        ReconnectButton?.gameObject.SetActive(false);
        DisUi.SetActive(false);
    }

    public void OnClick_TryConnect()
    {
        Network.Client?.Disconnect();
        DelayConect();
    }

    /// <summary>Connects again half a second after the click; each click starts its own wait.</summary>
    public Sequence DelayConect() =>
        Context.Tweens.Delay(ReconnectDelaySeconds, () => Network.Service?.ConnectUsingSettings(), gameObject);

    public void OnClick_Menu()
    {
        Context.Scenes.LoadScene(LobbyScene);
        MenuButton?.gameObject.SetActive(false);
        ReconnectButton?.gameObject.SetActive(true);
    }

    private void SetStatus()
    {
        if (StatusText is not null) StatusText.text = NoInternetText;
    }
}
