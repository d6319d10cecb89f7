using System.Numerics;
using Barrage.Net.Client;

namespace Barrage.Net.Tests.Support;

/// <summary>Writes down every notification as a short line, and keeps the payloads tests look into.</summary>
internal sealed class RecordingCallbacks : INetworkCallbacks
{
    public List<string> Events { get; } = [];
    public List<RemoteCall> Calls { get; } = [];
    public List<(int ViewId, byte[] State)> States { get; } = [];
    public List<NetworkObjectInfo> Spawned { get; } = [];
    public List<int> Removed { get; } = [];
    public List<RoomInfo> RoomList { get; } = [];
    public List<RoomWindow> Windows { get; } = [];
    public List<(short Code, string Message)> Failures { get; } = [];
    public (DisconnectCause Cause, string Message)? Disconnect { get; private set; }

    public bool Saw(string line) => Events.Contains(line);

    public void OnConnected() => Events.Add("connected");
    public void OnConnectedToMaster() => Events.Add("master");
    public void OnDisconnected(DisconnectCause cause, string message)
    {
        Disconnect = (cause, message);
        Events.Add($"disconnected {cause}");
    }
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => RoomList.AddRange(rooms);
    public void OnRoomWindowUpdate(RoomWindow window) => Windows.Add(window);
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(short returnCode, string message)
    {
        Failures.Add((returnCode, message));
        Events.Add($"create failed {returnCode}");
    }
    public void OnJoinRoomFailed(short returnCode, string message)
    {
        Failures.Add((returnCode, message));
        Events.Add($"join failed {returnCode}");
    }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(Player player) => Events.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeftRoom(Player player) => Events.Add($"player left {player.ActorNumber}");
    public void OnMasterClientSwitched(Player newMaster) => Events.Add($"master is {newMaster.ActorNumber}");
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) =>
        Events.Add("room props " + string.Join(",", changed.Select(p => $"{p.Key}={p.Value}")));
    public void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) =>
        Events.Add($"player {player.ActorNumber} props " + string.Join(",", changed.Select(p => $"{p.Key}={p.Value}")));
    public void OnObjectSpawned(NetworkObjectInfo info) => Spawned.Add(info);
    public void OnObjectRemoved(int viewId) => Removed.Add(viewId);
    public void OnCallReceived(RemoteCall call) => Calls.Add(call);
    public void OnStateReceived(int viewId, ReadOnlySpan<byte> state) => States.Add((viewId, state.ToArray()));
    public void OnRequestRefused(short returnCode, string message) => Events.Add($"refused {returnCode}");
    public void OnConnectionInterrupted() => Events.Add("reconnecting");
    public void OnRejoinedRoom() => Events.Add("rejoined");
    public void OnPlayerInactive(Player player) => Events.Add($"player {player.ActorNumber} inactive");
    public void OnPlayerReturned(Player player) => Events.Add($"player {player.ActorNumber} returned");

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
