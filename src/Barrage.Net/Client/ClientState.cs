namespace Barrage.Net.Client;

/// <summary>Where the client stands with the server.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>
    /// The connection was lost while in a room: the client connects again by itself and takes its
    /// seat back; <see cref="NetworkClient.CurrentRoom"/> stays as it was until then.
    /// </summary>
    Reconnecting,
    /// <summary>Connected; the server is checking the client's settings.</summary>
    Introducing,
    /// <summary>Accepted by the server, outside any room (possibly in the lobby).</summary>
    ConnectedToMaster,
    /// <summary>A create or join request is on its way.</summary>
    Joining,
    InRoom,
    Leaving,
}
