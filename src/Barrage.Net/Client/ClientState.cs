namespace Barrage.Net;

/// <summary>Where the client stands with the server.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected; the server is checking the client's settings.</summary>
    Introducing,
    /// <summary>Accepted by the server, outside any room (possibly in the lobby).</summary>
    ConnectedToMaster,
    /// <summary>A create or join request is on its way.</summary>
    Joining,
    InRoom,
    Leaving,
}
