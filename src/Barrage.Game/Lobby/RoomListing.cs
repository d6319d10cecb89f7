using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Net;
using Barrage.Net.Client;

namespace Barrage.Game.Lobby;

/// <summary>
/// The room browser: one row per listed room, filled from the room's lobby-listed status record.
/// A changed room loses its row and gets a new one at the end; rows of unchanged rooms stay put.
/// Beside the list, the count of players online, refreshed every few seconds.
/// </summary>
public sealed class RoomListing : NetworkBehaviour, INetworkCallbacks
{
    public const float OnlineRefreshSeconds = 3f;
    public const string UnknownCount = "-";

    public Transform? Grid;
    public Template? RoomNamePrefab;
    public Text? txtNumOnline;
    public float timeCheck = OnlineRefreshSeconds;

    protected override void Update()
    {
        timeCheck -= Time.deltaTime;
        if (timeCheck >= 0f) return;
        timeCheck = OnlineRefreshSeconds;
        // Away from the server its count is unknown, not the last one heard.
        if (txtNumOnline is not null)
            txtNumOnline.text = Network.Client is { IsConnectedAndReady: true } client ? client.CountOfPlayers.ToString() : UnknownCount;
    }

    void INetworkCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => OnRoomListUpdate(rooms);

    // The rooms were the lost server's: none of them can be joined any more, and the server met
    // next sends its own list.
    void INetworkCallbacks.OnDisconnected(DisconnectCause cause, string message)
    {
        if (Grid is null) return;
        for (int i = 0; i < Grid.childCount; i++) Destroy(Grid.GetChild(i).gameObject);
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var room in rooms)
        {
            if (room.RemovedFromList)
                DeleteRoom(room);
            else
            {
                ResetRoom(room);
                AddRoom(room);
            }
        }
    }

    public void ChecknumberOnline() { }

    public void AddRoom(RoomInfo room)
    {
        Debug.Log($"Add room {room.Name}");
        if (RoomNamePrefab is null || Grid is null) return;
        var row = Instantiate(RoomNamePrefab, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        row.transform.SetParent(Grid, worldPositionStays: false);
        row.transform.SetAsLastSibling();
        // The name is the row's key: written before the record is read, so that the row of a room
        // without a readable record can still be joined and, once the room goes, removed.
        if (row.GetComponent<RoomNameBtn>()?.txtRoomName is { } name) name.text = room.Name;
        // A value that is not text counts as absent: the row keeps the template's other texts.
        string? status = room.CustomProperties.GetValueOrDefault(KeySave.StatusRoom) as string;
        Debug.Log($"Room {room.Name} status {status}");
        if (status is null) return;
        if (InforCreateRoom.FromJson(status) is not { } infor) return;
        string member = $"{room.PlayerCount}/{room.MaxPlayers}";
        row.GetComponent<RoomNameBtn>()?.SetInforRoom(infor, member);
        Debug.Log($"Room {room.Name} listed as {member}");
    }

    public void DeleteRoom(RoomInfo room)
    {
        Debug.Log($"Delete room {room.Name}");
        RemoveRows(room.Name);
    }

    public void ResetRoom(RoomInfo room) => RemoveRows(room.Name);

    private void RemoveRows(string roomName)
    {
        if (Grid is null) return;
        int count = Grid.childCount;
        for (int i = 0; i < count; i++)
        {
            var row = Grid.GetChild(i).gameObject;
            if (row.GetComponent<RoomNameBtn>()?.txtRoomName is { } label && string.Equals(label.text, roomName, StringComparison.Ordinal))
                Destroy(row);
        }
    }
}
