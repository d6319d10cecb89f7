using System.Globalization;
using System.Text;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Net.Client;

namespace Barrage.Game.Room;

/// <summary>
/// What the room screen shows while a connection is lost and the room keeps the seat: over the
/// battle of the player who dropped, "Reconnecting ..." until its game has the seat back or the
/// room gives it up ("Moving to another server ..." while the room goes to another server); to the others, a card naming the player and counting down the seconds left,
/// which leaves the battle free to drive and fire in.
/// </summary>
public sealed class RejoinNotices : NetworkBehaviour
{
    public const string ReconnectingText = "Reconnecting ...";
    public const string MovingText = "Moving to another server ...";
    public const string WaitingFormat = "Waiting for {0} to come back ... {1}";
    public const string SeatKeptFormat = "The room keeps your seat for {0} s";

    private static readonly CompositeFormat Waiting = CompositeFormat.Parse(WaitingFormat);
    private static readonly CompositeFormat SeatKept = CompositeFormat.Parse(SeatKeptFormat);

    public GameObject? panelReconnecting;
    public Text? txtReconnecting;
    public Text? txtSeatKept;
    public GameObject? panelWaiting;
    public Text? txtWaiting;

    /// <summary>The widest a name may show on the waiting card, in canvas units; a longer one ends in "…".</summary>
    public float nameWidth = 200f;

    private string shownName = "";
    private int shownSeconds = -1;
    private int shownSeatSeconds = -1;

    protected override void Start()
    {
        panelReconnecting?.SetActive(false);
        panelWaiting?.SetActive(false);
    }

    protected override void Update()
    {
        var client = Network.Client;
        bool reconnecting = client is { IsReconnecting: true };
        panelReconnecting?.SetActive(reconnecting);
        if (reconnecting) ShowReconnecting(client!);
        var away = reconnecting ? null : FirstAway(client?.CurrentRoom);
        panelWaiting?.SetActive(away is not null);
        if (away is not null) ShowWaiting(away.NickName, away.TimeLeftToComeBack ?? TimeSpan.Zero);
    }

    /// <summary>The waiting card's line: the name cut to fit, and the whole seconds left, rounded up.</summary>
    public static string WaitingText(string name, TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, Waiting, name, SecondsLeft(left));

    private static int SecondsLeft(TimeSpan left) => (int)Math.Ceiling(Math.Max(0.0, left.TotalSeconds));

    private static Player? FirstAway(Net.Client.Room? room)
    {
        if (room is null) return null;
        foreach (var player in room.Players)
            if (player.IsInactive && !player.IsLocal) return player;
        return null;
    }

    // A room that moves to another server shows only its title: the seat is not at risk.
    private void ShowReconnecting(NetworkClient client)
    {
        bool moving = client.IsMovingToAnotherServer;
        if (txtReconnecting is not null) txtReconnecting.text = moving ? MovingText : ReconnectingText;
        txtSeatKept?.gameObject.SetActive(!moving);
        if (!moving) ShowSeatKept(client.ReconnectTimeLeft ?? TimeSpan.Zero);
    }

    private void ShowSeatKept(TimeSpan left)
    {
        int seconds = SecondsLeft(left);
        if (txtSeatKept is null || seconds == shownSeatSeconds) return;
        shownSeatSeconds = seconds;
        txtSeatKept.text = string.Format(CultureInfo.InvariantCulture, SeatKept, seconds);
    }

    // The line is built again only when the name or the second changes, not every frame.
    private void ShowWaiting(string name, TimeSpan left)
    {
        int seconds = SecondsLeft(left);
        if (txtWaiting is null || (name == shownName && seconds == shownSeconds)) return;
        shownName = name;
        shownSeconds = seconds;
        string fitted = TextFit.Ellipsize(name, nameWidth, txtWaiting.fontSize, Context.Services.TextMeasure);
        txtWaiting.text = WaitingText(fitted, left);
    }
}
