using System.Diagnostics;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Transport;
using LiteNetLib;

namespace Barrage.LoadTest;

/// <summary>
/// One game in the lobby, served by <see cref="LobbyMembers"/>' thread: it counts the bytes of every
/// message it receives, the room-list and window ones among them, and the UDP its sockets read (headers,
/// acknowledgements and pings included, over every server a redirect took it to); and what its
/// first lobby join cost until it held every room of its first window.
/// </summary>
internal sealed class LobbyMember : INetworkCallbacks, IDisposable
{
    private readonly HashSet<string> rooms = [];
    private CountingTransport? transport;
    private long udpOfEarlierTransports;
    private long joinFrom = -1;
    private bool windowSeen;

    public long MessageBytes;
    public long RoomListBytes;
    public long WindowBytes;
    public long RoomEntries;
    public int RoomsListed;

    public LobbyMember(int port, int index)
    {
        Index = index;
        Client = new NetworkClient(s =>
        {
            Interlocked.Add(ref udpOfEarlierTransports, transport?.Manager.Statistics.BytesReceived ?? 0);
            Transports++;
            return transport = new CountingTransport(new LiteNetClientTransport(s), this);
        }) { NickName = $"Lobby{index}" };
        Client.AddCallbackTarget(this);
        Client.Connect(new ConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(20) });
    }

    public int Index { get; }

    /// <summary>Transports the client has made: one more for each move to another server of the cluster.</summary>
    public int Transports { get; private set; }

    public NetworkClient Client { get; }

    /// <summary>A lobby join is on its way; cleared once in a room, so the member joins the lobby again when it leaves.</summary>
    public bool JoinSent { get; set; }

    /// <summary>UDP bytes from the first lobby join until the member held its first window; -1 until then.</summary>
    public long JoinBytes { get; private set; } = -1;

    /// <summary>How long the first join took until the first window was held; 0 until then.</summary>
    public TimeSpan JoinTime { get; private set; }

    private long joinStartedAt;
    private long joinMessagesFrom;

    /// <summary>The messages' own bytes (without UDP's headers, acknowledgements, pings and resends) of the first join; 0 until it ended.</summary>
    public long JoinMessageBytes { get; private set; }

    /// <summary>What the first join cost: until the first window was held, or so far when it never was.</summary>
    public long JoinCost => JoinBytes >= 0 ? JoinBytes : joinFrom >= 0 ? UdpBytes - joinFrom : 0;

    /// <summary>When the member last sat in a room (<see cref="Stopwatch"/> ticks), and why its last room request failed.</summary>
    public long JoinedRoomAt { get; private set; }

    public string? RoomFailure { get; set; }

    public long UdpBytes => Interlocked.Read(ref udpOfEarlierTransports) + (transport?.Manager.Statistics.BytesReceived ?? 0);

    /// <summary>Sends the lobby join, and for the first one starts counting what joining costs.</summary>
    public void JoinLobby()
    {
        if (!Client.JoinLobby())
            return;
        JoinSent = true;
        if (joinFrom < 0)
        {
            joinFrom = UdpBytes;
            joinStartedAt = Stopwatch.GetTimestamp();
            joinMessagesFrom = Interlocked.Read(ref MessageBytes);
        }
    }

    public void Dispose() => Client.Dispose();

    public void OnJoinedLobby()
    {
        rooms.Clear();
        Volatile.Write(ref RoomsListed, 0);
    }

    public void OnJoinedRoom()
    {
        JoinSent = false;
        JoinedRoomAt = Stopwatch.GetTimestamp();
    }

    public void OnJoinRoomFailed(short returnCode, string message) => RoomFailure = message;

    public void OnCreateRoomFailed(short returnCode, string message) => RoomFailure = message;

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> list)
    {
        foreach (var room in list)
        {
            if (room.RemovedFromList)
                rooms.Remove(room.Name);
            else
                rooms.Add(room.Name);
        }
        Interlocked.Add(ref RoomEntries, list.Count);
        Volatile.Write(ref RoomsListed, rooms.Count);
        NoteFirstWindow();
    }

    public void OnRoomWindowUpdate(RoomWindow window)
    {
        windowSeen = true;
        NoteFirstWindow();
    }

    /// <summary>The window can come before the last of its rooms when the lobby's budget cut the answer; the join ends once both are in.</summary>
    private void NoteFirstWindow()
    {
        if (JoinBytes >= 0 || joinFrom < 0 || !windowSeen || !Client.InLobby)
            return;
        if (Client.LobbyWindow.RoomNames.All(rooms.Contains))
        {
            JoinBytes = UdpBytes - joinFrom;
            JoinTime = Stopwatch.GetElapsedTime(joinStartedAt);
            JoinMessageBytes = Interlocked.Read(ref MessageBytes) - joinMessagesFrom;
        }
    }

    /// <summary>A client transport that counts what the server sends through it.</summary>
    private sealed class CountingTransport : IClientTransport, IClientTransportEvents
    {
        private readonly LiteNetClientTransport inner;
        private readonly LobbyMember member;
        private IClientTransportEvents? events;

        public CountingTransport(LiteNetClientTransport inner, LobbyMember member)
        {
            this.inner = inner;
            this.member = member;
            Manager = LibrarySocket.ManagerOf(inner);
            Manager.EnableStatistics = true;
        }

        public LiteNetManager Manager { get; }

        public void Connect(string host, int port) => inner.Connect(host, port);

        public void Send(ReadOnlySpan<byte> message, Delivery delivery) => inner.Send(message, delivery);

        public void Poll(IClientTransportEvents events)
        {
            this.events = events;
            inner.Poll(this);
        }

        public void Disconnect() => inner.Disconnect();

        public void Dispose() => inner.Dispose();

        public byte[]? ResumeSecret => inner.ResumeSecret;

        public void OnTransportConnected() => events!.OnTransportConnected();

        public void OnTransportMessage(ReadOnlySpan<byte> message)
        {
            Interlocked.Add(ref member.MessageBytes, message.Length);
            if (message.Length > 0 && message[0] == (byte)MessageType.RoomList)
                Interlocked.Add(ref member.RoomListBytes, message.Length);
            if (message.Length > 0 && message[0] == (byte)MessageType.RoomWindow)
                Interlocked.Add(ref member.WindowBytes, message.Length);
            events!.OnTransportMessage(message);
        }

        public void OnTransportDisconnected(DisconnectCause cause, string message) => events!.OnTransportDisconnected(cause, message);
    }
}
