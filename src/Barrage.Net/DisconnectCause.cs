namespace Barrage.Net;

/// <summary>Why a connection ended; the accompanying message text can be shown to the player.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The game asked to disconnect.</summary>
    ClientRequest,
    /// <summary>Nobody answered at the address, or the server refused the connection.</summary>
    ConnectFailed,
    /// <summary>The other side stopped answering for longer than the disconnect timeout.</summary>
    Timeout,
    /// <summary>The server refused this client's settings, for example another game version.</summary>
    Refused,
    /// <summary>The server closed the connection because of something this client sent.</summary>
    Kicked,
    /// <summary>The server closed the connection, for example when it shut down.</summary>
    ServerClosed,
    /// <summary>The server showed another identity key than the one the game trusts (<see cref="ServerKeyPin"/>).</summary>
    ServerKeyChanged,
}
