namespace Barrage.Net.Client;

/// <summary>
/// Notifications of the networking service. Implement the ones you need; the others do nothing.
/// They are delivered only from <see cref="NetworkClient.Service"/>, on the thread that calls it,
/// in the order the server sent them. Register a target with <see cref="NetworkClient.AddCallbackTarget"/>.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>The connection to the server is up; the client now introduces itself.</summary>
    void OnConnected() { }

    /// <summary>The server accepted this client: lobby and rooms are open to it. Also after leaving a room.</summary>
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause, string message) { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>Rooms that appeared, changed or went away, while in the lobby; right after joining it, the rooms of the first window.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <summary>The window of the room list moved, its rooms' order changed, or the lobby's totals did; its rooms come as room-list updates.</summary>
    void OnRoomWindowUpdate(RoomWindow window) { }

    void OnLobbyStatisticsUpdate(IReadOnlyList<LobbyStatistics> statistics) { }

    void OnCreatedRoom() { }

    void OnCreateRoomFailed(short returnCode, string message) { }

    void OnJoinRoomFailed(short returnCode, string message) { }

    /// <summary>The local player is in <see cref="NetworkClient.CurrentRoom"/>; the room's objects follow as spawns.</summary>
    void OnJoinedRoom() { }

    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(Player player) { }

    /// <summary>Another player left, or vanished and timed out. Its objects are removed next.</summary>
    void OnPlayerLeftRoom(Player player) { }

    void OnMasterClientSwitched(Player newMaster) { }

    /// <summary>Room properties changed, by anybody, the local player included; the table holds the changed keys.</summary>
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }

    void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>Another player's networked object, or one that was in the room before the local player came.</summary>
    void OnObjectSpawned(NetworkObjectInfo info) { }

    /// <summary>A networked object went away on every machine, the local player's own included.</summary>
    void OnObjectRemoved(int viewId) { }

    void OnCallReceived(RemoteCall call) { }

    /// <summary>A newer observed state of a view owned elsewhere; the bytes are valid only during the call.</summary>
    void OnStateReceived(int viewId, ReadOnlySpan<byte> state) { }

    /// <summary>
    /// The connection was lost while in a room: the client is reconnecting by itself
    /// (<see cref="ClientState.Reconnecting"/>). Either <see cref="OnRejoinedRoom"/> follows, or,
    /// once the room no longer keeps the seat, <see cref="OnLeftRoom"/> and <see cref="OnDisconnected"/>.
    /// </summary>
    void OnConnectionInterrupted() { }

    /// <summary>The local player has its seat back; what it missed meanwhile is delivered next, in order.</summary>
    void OnRejoinedRoom() { }

    /// <summary>
    /// The room's server handed the room to another server of its cluster (it restarts): the client
    /// moves there by itself and takes its seat back; <see cref="OnRejoinedRoom"/> follows, or the
    /// disconnect when the new server cannot be reached in time.
    /// </summary>
    void OnMovingToAnotherServer() { }

    /// <summary>Another player's connection was lost; the room keeps its seat for <see cref="Player.TimeLeftToComeBack"/>.</summary>
    void OnPlayerInactive(Player player) { }

    /// <summary>An inactive player is back in its seat.</summary>
    void OnPlayerReturned(Player player) { }

    /// <summary>The server refused a request (not the owner, not in a room, over a bound).</summary>
    void OnRequestRefused(short returnCode, string message) { }
}
