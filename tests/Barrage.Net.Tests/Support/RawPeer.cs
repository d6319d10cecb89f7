using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>A peer that sends whatever bytes a test gives it, past every client-side check.</summary>
internal sealed class RawPeer : IClientTransportEvents, IDisposable
{
    private readonly IClientTransport transport;

    public RawPeer(IClientTransport transport, string host = "", int port = 0)
    {
        this.transport = transport;
        transport.Connect(host, port);
    }

    public bool IsConnected { get; private set; }

    public byte[]? ResumeSecret => transport.ResumeSecret;
    public (DisconnectCause Cause, string Reason)? Disconnect { get; private set; }
    public int MessagesReceived { get; private set; }

    /// <summary>Every message the server sent this peer, in order.</summary>
    public List<byte[]> Messages { get; } = [];

    public static byte[] Hello(string version = NetworkDefaults.Version, string nick = "raw") =>
        new PacketWriter().Start(MessageType.Hello).WriteString(NetworkDefaults.AppId).WriteString(version)
            .WriteString(nick).WriteShort(0).Span.ToArray();

    public long BytesReceived => Messages.Sum(m => (long)m.Length);

    public static byte[] Request(MessageType type, Action<PacketWriter>? body = null)
    {
        var writer = new PacketWriter().Start(type);
        body?.Invoke(writer);
        return writer.Span.ToArray();
    }

    /// <summary>Joining the lobby as the game asks: padded, so that the first window is paid for.</summary>
    public static byte[] JoinLobby() => LobbyRequest.Pad(new PacketWriter().Start(MessageType.JoinLobby)).Span.ToArray();

    /// <summary>A window of the lobby's room list, padded as the game pads it.</summary>
    public static byte[] ShowRooms(int first, int count, string search = "") =>
        LobbyRequest.Pad(new PacketWriter().Start(MessageType.ShowRooms).WriteInt(first).WriteShort((short)count).WriteString(search)).Span.ToArray();

    /// <summary>A join-or-create of a room with the given properties, all of them listed for the lobby when asked.</summary>
    public static byte[] JoinOrCreate(string room, Dictionary<string, object?>? properties = null, bool listAll = false) =>
        Request(MessageType.JoinOrCreateRoom, w => w.WriteString(room).WriteByte(8).WriteBool(true).WriteBool(true)
            .WriteProperties([.. properties ?? []]).WriteStrings(listAll ? [.. (properties ?? []).Keys] : []));

    public int Count(MessageType type) => Messages.Count(m => m[0] == (byte)type);

    public void Send(ReadOnlySpan<byte> message, Delivery delivery = Delivery.ReliableOrdered) => transport.Send(message, delivery);

    public void Poll() => transport.Poll(this);

    public void Dispose() => transport.Dispose();

    public void OnTransportConnected() => IsConnected = true;

    public void OnTransportMessage(ReadOnlySpan<byte> message)
    {
        MessagesReceived++;
        Messages.Add(message.ToArray());
    }

    public void OnTransportDisconnected(DisconnectCause cause, string message)
    {
        IsConnected = false;
        Disconnect = (cause, message);
    }
}
