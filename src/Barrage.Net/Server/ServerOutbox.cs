using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Server;

/// <summary>
/// Builds each outgoing message once and sends it to one peer, a room or the lobby. What is sent
/// while a peer's request is handled is counted against that peer (<see cref="Payer"/>): the
/// answers to it and what it makes the server send to others alike.
/// </summary>
internal sealed class ServerOutbox(IServerTransport transport)
{
    public PacketWriter Writer { get; } = new();

    /// <summary>The peer whose request is being handled, or null while the server sends on its own account.</summary>
    public PeerSession? Payer { get; set; }

    /// <summary>The server's clock at the message being handled, for the times a seat's messages are kept with.</summary>
    public TimeSpan Now { get; set; }

    /// <summary>Counts the server's polls, so what a peer's requests earned is spent in the poll they came in.</summary>
    public long PollNumber { get; set; }

    public PacketWriter Begin(MessageType type) => Writer.Start(type);

    public void Send(PeerSession session, Delivery delivery = Delivery.ReliableOrdered)
    {
        Deliver(session, delivery);
        Charge(1);
    }

    /// <summary>A message about the seat itself (taking it back), which is kept in no seat's log.</summary>
    public void SendOutsideSeat(PeerSession session)
    {
        transport.Send(session.PeerId, Writer.Span, Delivery.ReliableOrdered);
        Charge(1);
    }


    public void SendToRoom(ServerRoom room, PeerSession? except = null, Delivery delivery = Delivery.ReliableOrdered)
    {
        int sent = 0;
        // By index: the sorted list's enumerator is an object, and this runs for every relayed message.
        var players = room.Players.Values;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player == except)
                continue;
            Deliver(player, delivery);
            sent++;
        }
        Charge(sent);
    }

    public void SendToAll(IEnumerable<PeerSession> sessions)
    {
        int sent = 0;
        foreach (var session in sessions)
        {
            Deliver(session, Delivery.ReliableOrdered);
            sent++;
        }
        Charge(sent);
    }

    public void Refuse(PeerSession session, short code, string message)
    {
        Begin(MessageType.Refused).WriteShort(code).WriteString(message);
        Send(session);
    }

    public void JoinFailed(PeerSession session, JoinOperation operation, short code, string message)
    {
        Begin(MessageType.JoinFailed).WriteByte((byte)operation).WriteShort(code).WriteString(message);
        Send(session);
    }

    public void WritePlayer(PeerSession player) =>
        Writer.WriteInt(player.ActorNumber).WriteString(player.NickName).WriteProperties(player.Properties);

    /// <summary>
    /// A room as the lobby sees it: its counts and flags, and the lobby-listed properties, all of
    /// them for a complete entry, only the changed ones for a change (null for a key that went).
    /// </summary>
    public void WriteListing(ServerRoom room, RoomListingKind kind, IEnumerable<string>? changedKeys = null)
    {
        Writer.WriteString(room.Name).WriteByte((byte)kind);
        if (kind == RoomListingKind.Removed)
            return;
        var keys = kind == RoomListingKind.Complete ? room.LobbyKeys.Where(room.Properties.ContainsKey) : changedKeys ?? [];
        var listed = keys.Distinct()
            .Select(key => KeyValuePair.Create(key, room.Properties.GetValueOrDefault(key)))
            .ToList();
        Writer.WriteByte((byte)room.Players.Count).WriteByte(room.MaxPlayers)
            .WriteBool(room.IsOpen).WriteBool(room.IsVisible).WriteProperties(listed);
    }

    /// <summary>Another server's room, in the same form as one of this server's.</summary>
    public void WriteListing(Cluster.ClusterListing listing, RoomListingKind kind, IEnumerable<string>? changedKeys = null)
    {
        Writer.WriteString(listing.Name).WriteByte((byte)kind);
        if (kind == RoomListingKind.Removed)
            return;
        var keys = kind == RoomListingKind.Complete ? listing.ListedProperties.Keys : changedKeys ?? [];
        var listed = keys.Distinct().Select(key => KeyValuePair.Create(key, listing.ListedProperties.GetValueOrDefault(key))).ToList();
        Writer.WriteByte((byte)listing.PlayerCount).WriteByte(listing.MaxPlayers)
            .WriteBool(listing.IsOpen).WriteBool(listing.IsVisible).WriteProperties(listed);
    }

    public void Flush() => transport.Flush();

    public TimeSpan RoundTripOf(PeerSession session) => session.IsInactive ? TimeSpan.Zero : transport.RoundTripOf(session.PeerId);

    /// <summary>A seated player's reliable messages are kept for it; an inactive player gets them only when it is back.</summary>
    private void Deliver(PeerSession session, Delivery delivery)
    {
        if (delivery == Delivery.ReliableOrdered && session.Seat is { } seat)
            seat.Record(Writer.Span, Now);
        if (!session.IsInactive && session.Phase is not HandingOff)
            transport.Send(session.PeerId, Writer.Span, delivery);
    }

    private void Charge(int recipients)
    {
        if (Payer != null)
            Payer.BytesCaused += (long)Writer.Length * recipients;
    }
}
