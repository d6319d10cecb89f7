namespace Barrage.Net.Protocol;

/// <summary>First byte of every message. Client requests and server events have separate ranges.</summary>
internal enum MessageType : byte
{
    Hello = 1,
    SetNickName = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    JoinOrCreateRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetRoomFlags = 10,
    SetPlayerProperties = 11,
    Spawn = 12,
    Remove = 13,
    Call = 14,
    State = 15,
    RequestViewIds = 16,
    /// <summary>The master names the players in the room's seats: they, and the master, may change what the lobby lists.</summary>
    SetSeats = 17,
    /// <summary>A lobby member asks for the rooms from a position on, how many, and a name to search for.</summary>
    ShowRooms = 18,
    /// <summary>Join the room that waits longest for a player, or make one and wait in it.</summary>
    QuickMatch = 19,

    /// <summary>A player whose connection was lost takes its seat back from a new session: room, number, messages received, proof.</summary>
    ResumeSeat = 40,
    /// <summary>How many of the room's messages the player has received, so the server may forget them.</summary>
    Received = 41,
    /// <summary>A player sent here by another server of the cluster presents its seat reservation and its secret.</summary>
    ClaimSeat = 30,

    Welcome = 100,
    JoinedLobby = 101,
    LeftLobby = 102,
    RoomList = 103,
    LobbyStatistics = 104,
    AppStatistics = 105,
    JoinFailed = 106,
    JoinedRoom = 107,
    LeftRoom = 108,
    PlayerEntered = 109,
    PlayerLeft = 110,
    MasterChanged = 111,
    RoomPropertiesChanged = 112,
    RoomFlagsChanged = 113,
    PlayerPropertiesChanged = 114,
    NickNameChanged = 115,
    Spawned = 116,
    Removed = 117,
    CallRelayed = 118,
    StateRelayed = 119,
    ViewIdBlock = 120,
    Refused = 121,
    /// <summary>One player of the room just joined; the players follow the room one message each, so no message grows with the room.</summary>
    RoomPlayer = 122,
    /// <summary>The member's window of the room list: where it starts, the rooms matching, the totals, and its rooms in order.</summary>
    RoomWindow = 123,

    /// <summary>A player's connection was lost; its seat is kept for the milliseconds given.</summary>
    PlayerInactive = 140,
    /// <summary>An inactive player took its seat back.</summary>
    PlayerActive = 141,
    /// <summary>The seat is this session's again; the messages it missed follow as <see cref="Replayed"/>.</summary>
    SeatResumed = 142,
    /// <summary>The seat cannot be taken back (gone, or the proof was wrong).</summary>
    ResumeRefused = 143,
    /// <summary>A message sent to the seat while its connection was lost, with its age in milliseconds.</summary>
    Replayed = 144,
    /// <summary>The room is held by another server of the cluster: its address and a one-time seat reservation.</summary>
    RoomElsewhere = 130,
    /// <summary>The room was handed to another server of the cluster: its address; the seat is taken back there.</summary>
    RoomMoved = 131,
}
