using Barrage.Net.Protocol;

namespace Barrage.Net.Client;

/// <summary>What the transport or the server tells the connection; the inbox reports each as it reads or delivers it.</summary>
internal abstract record ConnectionEvent;

internal sealed record TransportConnected : ConnectionEvent;

/// <summary>The connection is gone or must go; <paramref name="CloseTransport"/> when this side ends it (a message it cannot read).</summary>
internal sealed record ConnectionLost(DisconnectCause Cause, string Message, bool CloseTransport) : ConnectionEvent;

/// <summary>The server's welcome, as it is read: it says how long the server keeps a lost seat, and which run of the server process this is.</summary>
internal sealed record Welcomed(TimeSpan RejoinGrace, long ServerRun) : ConnectionEvent;

/// <summary>The welcome, as it is delivered to the game: from then on the client may send requests.</summary>
internal sealed record Accepted : ConnectionEvent;

internal sealed record LobbyChanged(bool InLobby) : ConnectionEvent;

internal sealed record RoomJoined(Room Room, int LocalActor, int FirstViewId, int ViewIdCount) : ConnectionEvent;

internal sealed record JoinRefused(JoinOperation Operation, short Code, string Message) : ConnectionEvent
{
    /// <summary>A failed create is reported as such; a failed join or join-or-create as a failed join.</summary>
    public void Tell(INetworkCallbacks target)
    {
        if (Operation == JoinOperation.Create)
            target.OnCreateRoomFailed(Code, Message);
        else
            target.OnJoinRoomFailed(Code, Message);
    }
}

internal sealed record RoomLeft : ConnectionEvent;

/// <summary>The room asked for is held by another server of the cluster, which has a seat reserved.</summary>
internal sealed record RoomElsewhere(JoinOperation Operation, string Room, string Host, int Port, byte[] Token) : ConnectionEvent;

internal sealed record SeatResumed(int ServerReceived) : ConnectionEvent;

internal sealed record SeatRefused(string Message) : ConnectionEvent;

/// <summary>The room went to another server, read as it arrives: the client stops sending to this one at once.</summary>
internal sealed record RoomMoved(string Host, int Port) : ConnectionEvent;
