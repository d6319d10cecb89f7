using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Services;
using Barrage.Net.Client;

namespace Barrage.Game.Room;

/// <summary>
/// The room screen around the duel: the two seats and the room status record, the start
/// countdown, health bars, results and the play-again offer, the turn clocks, the player list
/// and the way out. One per machine, a scene view of the room; the seating, match flow, clocks,
/// player list and leaving live in the other files of this class.
/// </summary>
public sealed partial class UICoTuong : NetworkBehaviour, INetworkCallbacks
{
    /// <summary>A seat's player number when nobody holds it.</summary>
    public const int NoPlayer = -1000;

    private static readonly ContextValue<UICoTuong?> instance = new();

    public Text? txtRoomName;
    public Text? txtNameMaster;
    public Text? txtNameClient;
    public Button? btStartGame;
    public int idMaster;
    public int idClient;

    public Image? imHealthMaster;
    public Image? imHealthClient;
    public GameObject? PanelControl;
    public Text? txtTimeDelay;
    public float timeDelay;
    public bool isPlay;
    public GameObject? PanelEndGame;
    public Text? txtEndGame;
    public Text? txtEndgameRed;
    public Text? txtEndgameBlack;
    public Button? btCloseEndGame;
    public GameObject? PanelPlayContinues;
    public Button? btPlayContinues;
    public Button? btCancerPlay;
    /// <summary>Shows the lines of the latest kind of result on the end-of-match panel, with the winner of a duel.</summary>
    public EndGameCard? endGameCard;
    /// <summary>This match has its result; a later destroyed tank does not open the card again.</summary>
    private bool matchDecided;
    public GameObject? PanelChieuTuong;
    public GameObject? panelPopUp;
    public Text? txtPopUp;
    public float timePopUp;

    public Button? btBackHome;
    public GameObject? panelMasterQuit;
    public Button? btQuitRoom;
    public GameObject? panelMasternoMoney;
    public Button? btnoMoney;

    public GameObject? ParentTimer;

    public Text? txtNumberPlayer;
    public GameObject? ParentListPlayer;
    public Template? PrefabPlayerOnRoom;
    public Button? btShowListPlayer;
    public GameObject? panelListPlayer;
    public Button? btClosePanelListPlayer;

    public static UICoTuong? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void OnCreated()
    {
        Instance = this;
        timeDelay = StartCountdownSeconds;
        idMaster = NoPlayer;
        idClient = NoPlayer;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        PanelChieuTuong?.SetActive(false);
        PanelEndGame?.SetActive(false);
        panelMasternoMoney?.SetActive(false);
        WireButtons();
        UpdateNumberPlayer();
        GetValuesMaster();
        GetValuesClient();
        FindSeatedBlack();
        Debug.Log("HidePanel Control");
        PanelControl?.SetActive(false);
    }

    protected override void Update()
    {
        TickPopUp();
        TickStartCountdown();
    }

    private void WireButtons()
    {
        btCloseEndGame?.onClick.AddListener(ClosePanelEndgame);
        btBackHome?.onClick.AddListener(BackHome);
        btQuitRoom?.onClick.AddListener(BackHome);
        btnoMoney?.onClick.AddListener(BackHome);
        btShowListPlayer?.onClick.AddListener(ShowListPlayer);
        btClosePanelListPlayer?.onClick.AddListener(ClosePanelListPlayer);
        btStartGame?.onClick.AddListener(ClickStartGame);
        btPlayContinues?.onClick.AddListener(ClickChoiTiep);
        btCancerPlay?.onClick.AddListener(ClickHuyChoiTiep);
    }

    private static void PlayClick()
    {
        if (SoundManager.instance is { } sound) sound.AudioControl?.PlayOneShot(sound.AudClick);
    }

    private static void PlayEndGame()
    {
        if (SoundManager.instance is { } sound) sound.AudioControl?.PlayOneShot(sound.AudEndGame);
    }

    void INetworkCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        GetValuesMaster();
        GetValuesClient();
    }

    void INetworkCallbacks.OnMasterClientSwitched(Player newMaster) => ShowPopUp(RoomMasterLeftText);

    void INetworkCallbacks.OnPlayerEnteredRoom(Player player) => UpdateNumberPlayer();

    void INetworkCallbacks.OnPlayerLeftRoom(Player player)
    {
        UpdateNumberPlayer();
        CheckPlayerLeftRoom(player);
    }

    void INetworkCallbacks.OnLeftRoom() => OnLeftRoom();
}
