using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Net;

namespace Barrage.Game.Lobby;

/// <summary>
/// The lobby's pop-up notice about the room service: why the server was lost or refused this
/// game, why a room could not be made or joined, why a button cannot work now. It stays until
/// its OK is pressed or another notice replaces it. A notice that repeats itself (a server that
/// keeps not answering) does not come back once closed, unless the player asks again. Each
/// notice tells one state: a loss while the game tries again, or that it is back.
/// </summary>
public sealed class LobbyNotice : Behaviour
{
    public const string ReconnectingText = " Connecting again...";
    public const string HostingHereText = " This window hosts the server now.";
    public const string BackOnlineText = "Back online.";
    public const string RoomClosedText = "The room was closed while you were away.";
    public const string NotConnectedText = "Not connected to a server: ";

    public const string TrustKeyText = "Trust";

    public Text? txtNotice;

    /// <summary>Shown only while the notice tells of a server whose identity key changed: trusts the new key.</summary>
    public GameObject? btTrustKey;

    private string closed = "";

    public bool IsShown => gameObject.activeSelf;

    public string Text => txtNotice?.text ?? "";

    /// <summary>What the player reads about a connection that ended: what happened, then the server's words.</summary>
    public static string Reason(DisconnectCause cause, string message) => cause switch
    {
        DisconnectCause.ConnectFailed => "Cannot reach the server: " + message,
        DisconnectCause.Timeout or DisconnectCause.ServerClosed => "Lost the server: " + message,
        DisconnectCause.Refused => "The server refused this game: " + message,
        DisconnectCause.Kicked => "The server dropped this game: " + message,
        DisconnectCause.ServerKeyChanged => "Not connected: " + message,
        _ => message,
    };

    /// <summary>Shows the text; with <paramref name="again"/> false, not when the player closed this very text last.</summary>
    public void Show(string text, bool again = true)
    {
        if (!again && !IsShown && text == closed) return;
        if (txtNotice is not null) txtNotice.text = text;
        btTrustKey?.SetActive(Networking.Network.Service?.UntrustedServerKey is not null);
        gameObject.SetActive(true);
    }

    /// <summary>The player trusts the server's new identity key: the game connects expecting it.</summary>
    public void TrustKey()
    {
        Close();
        Networking.Network.Service?.TrustServerKey();
    }

    public void Close()
    {
        closed = Text;
        gameObject.SetActive(false);
    }
}
