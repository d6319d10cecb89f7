using System.Globalization;
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;

namespace Barrage.Game.Chat;

/// <summary>
/// The chat of the room: quick-chat icons and typed messages. Sending never adds a row itself:
/// the message goes to every machine of the room, this one included, and each adds the row when
/// the call arrives. While the panel is closed a badge counts what arrived. A row names the
/// player the room service says sent it, not the name the message claims.
/// </summary>
public sealed class ChatOnGameManager : NetworkBehaviour
{
    /// <summary>The list keeps this many newest messages.</summary>
    public const int MaxRows = 20;

    /// <summary>How far the scroll bar moves towards the bottom for each new message.</summary>
    public const float ScrollStep = 0.05f;

    private static readonly ContextValue<ChatOnGameManager?> shared = new();

    public Template? btQuickChat;
    public GameObject? parentQuick;
    public Template? smsChat;
    public GameObject? parentSms;
    public InputField? InputSMS;
    public Button? btSend;
    public Scrollbar? scrollSms;
    public GameObject? panelChat;
    public Button? btShowChat;
    public Button? btCloseChat;
    public GameObject? imNewSms;
    public Text? txtnewSms;
    public int numNewSms;
    public List<Picture> ListIcon = new();

    /// <summary>Shown for an icon index that is not in <see cref="ListIcon"/>, which only a broken or foreign peer sends.</summary>
    public Picture? PlaceholderIcon;

    public static ChatOnGameManager? instance { get => shared.Value; set => shared.Value = value; }

    // Only the first chat manager lives. A manager under the scene's canvas cannot outlive the
    // scene without taking the whole room screen with it, so only a root object asks to survive;
    // one that ended with its scene leaves the place free for the next room's manager.
    protected override void OnCreated()
    {
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
            if (transform.parent is null) DontDestroyOnLoad(gameObject);
        }
        else if (instance != this) Destroy(gameObject);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        AddbtQuickChat();
        btSend?.onClick.AddListener(SendMessText);
        btShowChat?.onClick.AddListener(ShowPanelChat);
        btCloseChat?.onClick.AddListener(ClosePanelChat);
    }

    /// <summary>One icon button per picture of <see cref="ListIcon"/>, in order.</summary>
    public void AddbtQuickChat()
    {
        if (btQuickChat is null || parentQuick is null) return;
        for (int i = 0; i < ListIcon.Count; i++)
        {
            var button = AddChild(btQuickChat, parentQuick);
            button.GetComponent<QuickChat>()?.SetimageButton(i, ListIcon[i]);
        }
    }

    public void QuickChat(int index) =>
        Send(new InforSendChat { _name = Network.NickName, _infor = "", _numQuick = index });

    /// <summary>Sends the typed text exactly as typed; an empty input sends nothing.</summary>
    public void SendMessText()
    {
        if (InputSMS is null || InputSMS.text.Length == 0) return;
        Send(new InforSendChat { _name = Network.NickName, _infor = InputSMS.text, _numQuick = InforSendChat.TextMessage });
        InputSMS.text = "";
    }

    [RemoteCall]
    public void SendMess(string json)
    {
        if (!CallFrom(_ => true, "a player in the room, who names the row")) return;
        if (smsChat is null || parentSms is null) return;
        var row = AddChild(smsChat, parentSms);
        var message = row.GetComponent<SmsChat>();
        message?.SetValues(json);
        if (message?.txtName is { } name && networkView?.callSender is { } sender) name.text = sender.NickName;
        if (GameControl.Instance is { _typePlayer: typePlayer.PlayerBlack }) row.transform.localEulerAngles = Vector3.Zero;
        CHeckLengSMS();
    }

    /// <summary>After a new row: trim to the newest rows, scroll down a step, and count it while the panel is closed.</summary>
    public void CHeckLengSMS()
    {
        if (parentSms is not null)
            while (parentSms.transform.childCount > MaxRows)
            {
                // Detached at once, so messages arriving in the same frame count the rows that stay.
                var oldest = parentSms.transform.GetChild(0).gameObject;
                oldest.SetActive(false);
                oldest.transform.SetParent(null);
                Destroy(oldest);
            }
        if (scrollSms is not null) scrollSms.value = MathF.Max(0f, scrollSms.value - ScrollStep);
        if (panelChat is { activeInHierarchy: true })
        {
            imNewSms?.SetActive(false);
            return;
        }
        numNewSms++;
        if (txtnewSms is not null) txtnewSms.text = numNewSms.ToString(CultureInfo.InvariantCulture);
        imNewSms?.SetActive(true);
    }

    public void ShowPanelChat()
    {
        panelChat?.SetActive(true);
        numNewSms = 0;
    }

    public void ClosePanelChat()
    {
        panelChat?.SetActive(false);
        numNewSms = 0;
        imNewSms?.SetActive(false);
    }

    private void Send(InforSendChat message) => networkView?.RPC(nameof(SendMess), message.ToJson());

    private static GameObject AddChild(Template template, GameObject parent)
    {
        var child = Instantiate(template, Vector3.Zero, Vector3.Zero);
        child.transform.SetParent(parent.transform, worldPositionStays: true);
        child.transform.localScale = Vector3.One;
        return child;
    }
}
