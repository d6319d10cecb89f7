using System.Diagnostics.CodeAnalysis;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Services;
using Barrage.Game.Shared;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Random = Barrage.Engine.Core.Random;

namespace Barrage.Game.Lobby;

/// <summary>
/// The lobby's controller. Every time the lobby loads it connects to the room service, keeps the
/// nick name, publishes the stored flag, shows the best training score and joins the default lobby
/// once the server accepts it. It creates rooms, loads the room scene as soon as the local player
/// is in a room (created here or joined from the browser), starts training, and turns each new
/// flag choice into the flag-changed notice and one advert request. What goes wrong with the
/// connection, and a button that cannot work without one, is told on the lobby's notice.
/// </summary>
public sealed class MenuControl : NetworkBehaviour, INetworkCallbacks
{
    public const string RoomScene = SceneNames.PlayGame;
    public const string TrainingScene = SceneNames.Training;
    public const string HighScoreCaption = "最高分:";
    public const int MinNameLength = 3;
    public const int DefaultCapacity = 2;
    public const int ShortestTurnTime = 30;
    public const float ReconnectDelaySeconds = 1f;

    // A generated nick name is the device name and seven digits; a room name "R" and five.
    private const int NameNumberMin = 1000000, NameNumberMax = 9999999;
    private const int RoomNumberMin = 10000, RoomNumberMax = 99999;
    private const int TestGems = 5000;

    private static readonly ContextValue<MenuControl?> live = new();

    public string UserName = "";
    public int tempMaxPlayer;
    public int tempTime1;
    public int tempTime2;
    public int Gold;
    public Button? btWatchVideos;
    public GameObject? PanelFlag;
    public GameObject? change;
    public Button? btOpenFlag;
    public Button? btCloseFlag;
    public Button? btShowCreateRom;
    public InputField? inputName;
    public Button? btTraining;
    public Button? btQuickMatch;
    public Text? txtHighScore;
    public LobbyNotice? notice;
    public int GoldStakes;
    public int typeChess;
    public int TimePlayer;

    // The notice shows why the connection was lost, until a server accepts this game again.
    private bool noticeTellsLoss;

    public static MenuControl? Instance { get => live.Value; set => live.Value = value; }

    protected override void OnCreated()
    {
        btShowCreateRom?.onClick.AddListener(OnclickCreateRoom);
        btWatchVideos?.onClick.AddListener(OnClickWatchVideos);
        btTraining?.onClick.AddListener(OnClickTraining);
        btQuickMatch?.onClick.AddListener(OnClickQuickMatch);
        Instance = this;
    }

    protected override void Start()
    {
        // The overlay's lobby button can bring the player here while the service still holds a
        // room; leaving it gives the master-server connection that the lobby starts from.
        if (Network.InRoom) Network.Client?.LeaveRoom();
        else Network.Service?.ConnectUsingSettings();
        // A loss while in training (or a refusal heard before this lobby opened) is told here too.
        if (Network.Service?.LastLoss is var (cause, message)) TellLoss(cause, message);
        // Every machine loads the room scene by itself, so the service has no scene syncing to switch on.
        GetUserName();
        GetFlag();
        SetDefaultRoom();
        CheckHighScore();
        PanelFlag?.SetActive(false);
        btOpenFlag?.onClick.AddListener(OnClickOpenFlag);
        btCloseFlag?.onClick.AddListener(OnClickCloseFlag);
    }

    protected override void Update()
    {
        if (!FlagList.changebool) return;
        // The new flag goes to the server at once, so the room's player list shows it too.
        PublishStoredFlag();
        change?.SetActive(true);
        AndroidAdBridge.Instance?.ShowAd();
        FlagList.changebool = false;
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        Network.Client?.JoinLobby();
        if (!noticeTellsLoss || notice is not { IsShown: true }) return;
        noticeTellsLoss = false;
        notice.Show(LobbyNotice.BackOnlineText + (Network.Service?.HostedHere is not null ? LobbyNotice.HostingHereText : ""));
    }

    // The server went away under the lobby (the window hosting it closed, say): connect again
    // shortly, which also hosts the server here when this machine's has gone. A disconnect the
    // game asked for is left alone, and so is a server that refused this game; either way the
    // notice tells the player why.
    void INetworkCallbacks.OnDisconnected(DisconnectCause cause, string message)
    {
        if (cause == DisconnectCause.ClientRequest) return;
        TellLoss(cause, message);
        if (!Reconnects(cause)) return;
        Debug.Log($"Lost the room service ({message}); connecting again");
        Context.Tweens.Delay(ReconnectDelaySeconds, () => Network.Service?.ConnectUsingSettings(), gameObject);
    }

    // Another player may have taken the drawn name first: draw again. Any other refusal would
    // only come back, so the player is told instead.
    void INetworkCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
        if (returnCode == ErrorCode.RoomNameTaken) CreateRoom();
        else notice?.Show("Could not create a room: " + message);
    }

    // A quick match that would make a room of a name just taken draws another name, as a create does.
    void INetworkCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        bool again = quickMatching && returnCode == ErrorCode.RoomNameTaken;
        quickMatching = false;
        if (again) QuickMatch();
        else notice?.Show("Could not join the room: " + message);
    }

    private bool quickMatching;

    public void OnClickQuickMatch()
    {
        PlayClick();
        if (Network.Client is { IsConnectedAndReady: true }) QuickMatch();
        else notice?.Show(LobbyNotice.NotConnectedText + WhyNotConnected());
    }

    /// <summary>Joins the room that waits longest for a player, or makes one as Create room would and waits in it.</summary>
    public void QuickMatch()
    {
        if (Network.Client is not { IsConnectedAndReady: true } client) return;
        var (roomName, options) = NewRoom();
        Debug.Log($"Quick match, or room {roomName}");
        quickMatching = client.QuickMatch(roomName, options);
    }

    void INetworkCallbacks.OnJoinedRoom() => Context.Scenes.LoadScene(RoomScene);

    public void OnclickCreateRoom()
    {
        PlayClick();
        if (Network.Client is { IsConnectedAndReady: true }) CreateRoom();
        else notice?.Show(LobbyNotice.NotConnectedText + WhyNotConnected());
    }

    /// <summary>Why there is no server to ask right now: the last loss, or the connection still under way.</summary>
    public static string WhyNotConnected()
    {
        if (Network.Service?.LastLoss is var (_, message)) return message;
        return Network.Client is { IsConnected: true } or { State: ClientState.Connecting }
            ? $"still connecting to {LanHostList.ServerLabel()}."
            : "no connection has been made.";
    }

    public void OnClickTraining() => Context.Scenes.LoadScene(TrainingScene);

    public void OnClickWatchVideos() { }

    public void OnClickOpenFlag() => PanelFlag?.SetActive(true);

    public void OnClickCloseFlag() => PanelFlag?.SetActive(false);

    public void CloseChange() => change?.SetActive(false);

    /// <summary>Confirms the typed nick name; one shorter than three characters gives way to the stored name.</summary>
    public void CheckUserName()
    {
        if (inputName is null) return;
        string typed = inputName.text;
        if (typed.Length < MinNameLength)
        {
            inputName.text = Prefs.GetString(KeySave.PlayerName, "");
            return;
        }
        Network.NickName = typed;
        Prefs.SetString(KeySave.PlayerName, typed);
        Prefs.Save();
    }

    public void GetUserName()
    {
        string name = StoredOrNewNickName(out bool isNew);
        if (!isNew) Debug.Log($"Player name {name}");
        ShowAndUseName(name);
    }

    /// <summary>Publishes the stored flag as the player property that the room screen reads.</summary>
    public void GetFlag() => PublishStoredFlag();

    /// <summary>
    /// The stored nick name; on the first start, the device's name followed by seven random digits,
    /// stored at once. The developer's direct road into a room names the player the same way.
    /// </summary>
    public static string StoredOrNewNickName(out bool isNew)
    {
        string name = Prefs.GetString(KeySave.PlayerName, "");
        isNew = name.Length == 0;
        if (!isNew) return name;
        name = GameContext.Current.Services.Device.DeviceName + Random.Range(NameNumberMin, NameNumberMax);
        Prefs.SetString(KeySave.PlayerName, name);
        Prefs.Save();
        return name;
    }

    /// <summary>The stored flag as the local player's "OldFlag" property.</summary>
    public static void PublishStoredFlag()
    {
        int flag = Prefs.GetInt(KeySave.OldFlag, 0);
        Network.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [KeySave.OldFlag] = flag });
    }

    public void SetDefaultRoom()
    {
        typeChess = 0;
        TimePlayer = tempTime1;
    }

    public void CheckHighScore()
    {
        if (txtHighScore is not null) txtHighScore.text = HighScoreCaption + Prefs.GetInt(KeySave.HighScore, 0);
    }

    public void CreateRoom()
    {
        if (Network.Client is not { IsConnectedAndReady: true })
        {
            Debug.Log("No room created: not connected to a server");
            return;
        }
        var (roomName, options) = NewRoom();
        Debug.Log($"Create room {roomName}");
        Network.Client?.CreateRoom(roomName, options);
    }

    /// <summary>A drawn room name, and the room as this player would make it: its capacity and its status record for the lobby.</summary>
    private (string Name, RoomOptions Options) NewRoom()
    {
        int flag = Prefs.GetInt(KeySave.OldFlag, 0);
        string roomName = "R" + Random.Range(RoomNumberMin, RoomNumberMax);
        var creator = new InforPlayer(Network.NickName, flag);
        string record = InforCreateRoom.NewRoom(roomName, creator).ToJson();
        return (roomName, new RoomOptions
        {
            MaxPlayers = (byte)Capacity(tempMaxPlayer),
            CustomRoomProperties = new Dictionary<string, object?> { [KeySave.StatusRoom] = record },
            CustomRoomPropertiesForLobby = [KeySave.StatusRoom],
        });
    }

    /// <summary>The capacity asked for: the editor's value when it is at least two, otherwise two; at most one byte.</summary>
    public static int Capacity(int asked) => Math.Clamp(asked, DefaultCapacity, byte.MaxValue);

    public void ChoiceMapCoTuong() => typeChess = 0;

    public void ChoiceMapCoUp() => typeChess = 1;

    public void Onclick5min()
    {
        if (tempTime1 < ShortestTurnTime) return;
        TimePlayer = tempTime1;
        PlayClick();
    }

    // Tests the first choice, not the second, as the menu always has.
    public void Onclick15min()
    {
        if (tempTime1 < ShortestTurnTime) return;
        TimePlayer = tempTime2;
        PlayClick();
    }

    public void ShowPanelCreateRoom() => PlayClick();

    public void OnClickClosePanelRoom() => PlayClick();

    /// <summary>Publishes <see cref="Gold"/> (always 0) in the flag's player property.</summary>
    public void RandomGold()
    {
        Network.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [KeySave.OldFlag] = Gold });
        PlayClick();
    }

    public void AddGoldGemTesst()
    {
        Prefs.SetInt(KeySave.Gem, TestGems);
        Prefs.Save();
    }

    public void ClearCache()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }

    public void ReConectSever() => Network.Client?.Reconnect();

    /// <summary>The service has one address and no regions: connecting to a region connects with the settings.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The region is part of the design's operation; this service has none to pick.")]
    public void OnConnectedToRegion(string region) => Network.Service?.ConnectUsingSettings();

    private static bool Reconnects(DisconnectCause cause) =>
        cause is DisconnectCause.ConnectFailed or DisconnectCause.Timeout or DisconnectCause.ServerClosed;

    // A server that keeps not answering says the same each time: once closed, that stays closed.
    private void TellLoss(DisconnectCause cause, string message)
    {
        if (notice is null) return;
        // The service hears of the loss first, as it registered first, and knows whether only the seat went.
        if (Network.Service is { LostSeat: true })
        {
            // A server that started again says so; any other lost seat reads as a room that closed.
            notice.Show(message == NetworkClient.ServerRestartedMessage ? message : LobbyNotice.RoomClosedText);
            noticeTellsLoss = false;
            return;
        }
        notice.Show(LobbyNotice.Reason(cause, message) + (Reconnects(cause) ? LobbyNotice.ReconnectingText : ""), again: false);
        noticeTellsLoss = notice.IsShown;
    }

    private void ShowAndUseName(string name)
    {
        if (inputName?.placeholder is { } placeholder) placeholder.text = name;
        Network.NickName = name;
    }

    private static void PlayClick()
    {
        if (SoundManager.instance is { } sound) sound.PlayAudio(sound.AudClick);
    }
}
