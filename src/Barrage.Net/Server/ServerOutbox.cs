using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Server;

/// <summary>Builds each outgoing message once and sends it to one peer, a room or the lobby.</summary>
internal sealed class ServerOutbox(IServerTransport transport)
{
    public PacketWriter Writer { get; } = new();

    public PacketWriter Begin(MessageType type) => Writer.Start(type);

    public void Send(PeerSession session, Delivery delivery = Delivery.ReliableOrdered) =>
        transport.Send(session.PeerId, Writer.Span, delivery);

    public void SendToRoom(ServerRoom room, PeerSession? except = null, Delivery delivery = Delivery.ReliableOrdered)
    {
        foreach (var player in room.Players.Values)
        {
            if (player != except)
                transport.Send(player.PeerId, Writer.Span, delivery);
        }
    }

    public void SendToAll(IEnumerable<PeerSession> sessions)
    {
        foreach (var session in sessions)
            transport.Send(session.PeerId, Writer.Span, Delivery.ReliableOrdered);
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

    /// <summary>A room as the lobby sees it: only the properties the room lists for the lobby.</summary>
    public void WriteListing(ServerRoom room, bool removed)
    {
        Writer.WriteString(room.Name).WriteBool(removed);
        if (removed)
            return;
        var listed = room.LobbyKeys
            .Where(room.Properties.ContainsKey)
            .Select(key => KeyValuePair.Create(key, room.Properties[key]))
            .ToList();
        Writer.WriteByte((byte)room.Players.Count).WriteByte(room.MaxPlayers)
            .WriteBool(room.IsOpen).WriteBool(room.IsVisible).WriteProperties(listed);
    }

    public void Flush() => transport.Flush();
}
