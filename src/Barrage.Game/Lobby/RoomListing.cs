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
/// A changed room loses its row and gets a new one at the end; rows of unchanged rooms stay put,
/// and all of them stand in the order of the window the server sends. The browser holds a window
/// of the lobby's rooms: scrolling near either end asks for the window a page further, and the
/// search field above the list asks for the rooms whose names hold its text. Beside the list,
/// the count of players online, refreshed every few seconds.
/// </summary>
public sealed class RoomListing : NetworkBehaviour, INetworkCallbacks
{
    public const float OnlineRefreshSeconds = 3f;
    public const string UnknownCount = "-";

    /// <summary>Rows asked for at once: those on screen and a page either side.</summary>
    public const int WindowRooms = Barrage.Net.Protocol.ProtocolLimits.DefaultWindowRooms;

    /// <summary>How far one step of scrolling past an end moves the window.</summary>
    public const int PageRooms = 8;

    /// <summary>How close to an end of the list (of the scroll range) asks for the next page.</summary>
    public const float EdgeOfList = 0.05f;

    /// <summary>
    /// How often the browser looks for rooms the window names but that have no row, and asks for
    /// the window again: an answer larger than the server sends at once comes in part, and the
    /// rest with the next request.
    /// </summary>
    public const float MissingRowsSeconds = 2f;

    private float missingFor;

    public Transform? Grid;
    public Template? RoomNamePrefab;
    public Text? txtNumOnline;
    public ScrollRect? Scroll;
    public InputField? SearchField;
    public float RowPitch = 64f;
    public float timeCheck = OnlineRefreshSeconds;

    /// <summary>The first room of the window asked for last; the answer has not come while it differs from the window's.</summary>
    private int askedFirst;

    protected override void OnCreated() => SearchField?.onValueChanged.AddListener(Search);

    /// <summary>The rooms whose names hold the text, from the top of the list.</summary>
    public void Search(string text) => Ask(0);

    protected override void Update()
    {
        FollowScrolling();
        AskAgainForMissingRows();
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
        if (Network.Client is { } client) PlaceRows(client.LobbyWindow.RoomNames);
    }

    void INetworkCallbacks.OnRoomWindowUpdate(RoomWindow window) => OnRoomWindowUpdate(window);

    /// <summary>
    /// The window moved or its order changed: rows take the window's order, and when it moved by
    /// some rows the view moves back by as many, so the rows on screen stay where they were.
    /// </summary>
    public void OnRoomWindowUpdate(RoomWindow window)
    {
        int moved = window.First - shownFirst;
        shownFirst = window.First;
        askedFirst = window.First;
        PlaceRows(window.RoomNames);
        if (moved != 0 && Scroll is { } scroll && OverflowOf(scroll) is > 0f and var overflow)
            scroll.verticalNormalizedPosition = Math.Clamp(scroll.verticalNormalizedPosition + moved * RowPitch / overflow, 0f, 1f);
    }

    private int shownFirst;

    /// <summary>Rows of the window's rooms in its order; a row the window does not name keeps its place after them.</summary>
    private void PlaceRows(IReadOnlyList<string> order)
    {
        if (Grid is null || order.Count == 0) return;
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < order.Count; i++) rank.TryAdd(order[i], i);
        var rows = new List<(Transform Row, int Rank, int Index)>();
        for (int i = 0; i < Grid.childCount; i++)
        {
            var row = Grid.GetChild(i);
            string name = row.gameObject.GetComponent<RoomNameBtn>()?.txtRoomName?.text ?? "";
            rows.Add((row, rank.GetValueOrDefault(name, int.MaxValue), i));
        }
        foreach (var (row, _, _) in rows.OrderBy(r => r.Rank).ThenBy(r => r.Index))
            row.SetAsLastSibling();
    }

    /// <summary>Near the bottom of the rows held, the window moves a page down, if there are rooms below; near the top, a page up.</summary>
    private void FollowScrolling()
    {
        if (Scroll is not { } scroll || Network.Client is not { InLobby: true } client || askedFirst != client.LobbyWindow.First) return;
        if (OverflowOf(scroll) <= 0f) return;
        var window = client.LobbyWindow;
        if (scroll.verticalNormalizedPosition <= EdgeOfList && window.First + window.RoomNames.Count < window.Matching)
            Ask(window.First + PageRooms);
        else if (scroll.verticalNormalizedPosition >= 1f - EdgeOfList && window.First > 0)
            Ask(Math.Max(0, window.First - PageRooms));
    }

    /// <summary>Looked at every few seconds, not every frame, so an idle lobby allocates nothing a frame.</summary>
    private void AskAgainForMissingRows()
    {
        missingFor += Time.deltaTime;
        if (missingFor < MissingRowsSeconds) return;
        missingFor = 0f;
        if (Grid is null || Network.Client is not { InLobby: true } client) return;
        var held = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Grid.childCount; i++)
        {
            var row = Grid.GetChild(i).gameObject;
            if (!row.IsDestroyed && row.GetComponent<RoomNameBtn>()?.txtRoomName?.text is { } name) held.Add(name);
        }
        var window = client.LobbyWindow;
        if (window.RoomNames.Any(n => !held.Contains(n))) Ask(window.First);
    }

    private void Ask(int first)
    {
        if (Network.Client is not { InLobby: true } client) return;
        if (client.ShowRooms(first, WindowRooms, SearchText)) askedFirst = first;
    }

    private string SearchText => (SearchField?.text ?? "").Trim();

    private static float OverflowOf(ScrollRect scroll) =>
        scroll.content is { } content && (scroll.viewport ?? scroll.GetComponent<RectTransform>()) is { } view ? content.Size.Y - view.Size.Y : 0f;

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
