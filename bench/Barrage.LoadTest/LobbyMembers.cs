using System.Diagnostics;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Transport;
using LiteNetLib;

namespace Barrage.LoadTest;

/// <summary>
/// Games that sit in the lobby and only listen, spread over the servers: what a player looking for
/// a room receives while the cluster's rooms play and change. They live in the tool's own process,
/// served by one thread of their own; each counts the bytes of every message it receives, the
/// room-list messages among them, and the UDP bytes its socket read (headers, acknowledgements and
/// pings included).
/// </summary>
internal sealed class LobbyMembers : IDisposable
{
    private static readonly TimeSpan ServiceInterval = TimeSpan.FromMilliseconds(5);

    private readonly List<Member> members;
    private readonly Thread thread;
    private volatile bool joinRequested;
    private volatile bool stopping;

    private LobbyMembers(List<Member> members)
    {
        this.members = members;
        thread = new Thread(Serve) { IsBackground = true, Name = "lobby members" };
        thread.Start();
    }

    public int Count => members.Count;

    /// <summary>Member i connects to server i mod n; none joins the lobby until <see cref="JoinLobby"/>.</summary>
    public static LobbyMembers Start(IReadOnlyList<int> ports, int count) =>
        new([.. Enumerable.Range(0, count).Select(i => new Member(ports[i % ports.Count], i))]);

    public void JoinLobby() => joinRequested = true;

    /// <summary>The fewest rooms any member lists.</summary>
    public int FewestRoomsListed => members.Min(m => Volatile.Read(ref m.RoomsListed));

    /// <summary>Waits until every member lists this many rooms or the limit passes; answers whether they did.</summary>
    public bool AwaitListed(int rooms, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (FewestRoomsListed < rooms)
        {
            if (watch.Elapsed > limit)
                return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>What all members received so far, summed.</summary>
    public LobbyBytes Received() => new(
        members.Sum(m => Interlocked.Read(ref m.MessageBytes)), members.Sum(m => Interlocked.Read(ref m.RoomListBytes)),
        members.Sum(m => m.UdpBytes), members.Sum(m => Interlocked.Read(ref m.RoomEntries)));

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        foreach (var member in members)
            member.Dispose();
    }

    private void Serve()
    {
        while (!stopping)
        {
            foreach (var member in members)
            {
                member.Client.Service();
                if (joinRequested && member.Client.IsConnectedAndReady && !member.Client.InLobby && !member.JoinSent)
                    member.JoinSent = member.Client.JoinLobby();
            }
            Thread.Sleep(ServiceInterval);
        }
    }

    private sealed class Member : INetworkCallbacks, IDisposable
    {
        private readonly HashSet<string> rooms = [];
        private CountingTransport? transport;

        public long MessageBytes;
        public long RoomListBytes;
        public long RoomEntries;
        public int RoomsListed;

        public Member(int port, int index)
        {
            Client = new NetworkClient(s => transport = new CountingTransport(new LiteNetClientTransport(s), this)) { NickName = $"Lobby{index}" };
            Client.AddCallbackTarget(this);
            Client.Connect(new ConnectionSettings { Port = port, ConnectTimeout = TimeSpan.FromSeconds(20) });
        }

        public NetworkClient Client { get; }

        public bool JoinSent { get; set; }

        public void Dispose() => Client.Dispose();

        public long UdpBytes => transport?.Manager.Statistics.BytesReceived ?? 0;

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
        }
    }

    /// <summary>A client transport that counts what the server sends through it.</summary>
    private sealed class CountingTransport : IClientTransport, IClientTransportEvents
    {
        /// <summary>The first byte of a room-list message (the protocol's RoomList).</summary>
        private const byte RoomList = 103;

        private readonly LiteNetClientTransport inner;
        private readonly Member member;
        private IClientTransportEvents? events;

        public CountingTransport(LiteNetClientTransport inner, Member member)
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
            if (message.Length > 0 && message[0] == RoomList)
                Interlocked.Add(ref member.RoomListBytes, message.Length);
            events!.OnTransportMessage(message);
        }

        public void OnTransportDisconnected(DisconnectCause cause, string message) => events!.OnTransportDisconnected(cause, message);
    }
}

/// <summary>Bytes lobby members received: all messages, the room-list ones, UDP datagrams; and room-list entries.</summary>
internal readonly record struct LobbyBytes(long Messages, long RoomList, long Udp, long Entries)
{
    public static LobbyBytes operator -(LobbyBytes after, LobbyBytes before) =>
        new(after.Messages - before.Messages, after.RoomList - before.RoomList, after.Udp - before.Udp, after.Entries - before.Entries);
}
