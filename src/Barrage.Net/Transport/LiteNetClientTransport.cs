using System.Diagnostics;
using System.Net.Sockets;
using Barrage.Net.Protocol;
using Barrage.Net.Transport.Sessions;
using LiteNetLib;

namespace Barrage.Net.Transport;

/// <summary>
/// A client connection over LiteNetLib UDP, on the session layer (<see cref="ClientSessionLayer"/>):
/// the connect answers the server's challenge and every datagram is sealed to the session. Sends are pushed out at once (TriggerUpdate) instead of
/// waiting for the library's 15 ms tick, so a call reaches the other player within about a frame.
/// In manual mode no thread is started: <see cref="Poll"/> also runs the library's update, which lets
/// a load tool drive a thousand clients from one thread.
/// </summary>
public sealed class LiteNetClientTransport : LiteNetEventListener, IClientTransport
{
    private readonly LiteNetManager manager;
    private readonly ClientSessionLayer session;
    private readonly bool manualMode;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastUpdate;
    private LiteNetPeer? peer;
    private IClientTransportEvents? events;
    private readonly string connectionKey;
    private string address = "";

    private const int ConnectRetryMilliseconds = 250;

    public LiteNetClientTransport(ConnectionSettings settings, bool manualMode = false)
    {
        this.manualMode = manualMode;
        connectionKey = settings.ConnectionKey;
        session = new ClientSessionLayer(settings.ServerKey);
        manager = new LiteNetManager(this, session)
        {
            DisconnectTimeout = (int)settings.DisconnectTimeout.TotalMilliseconds,
            PingInterval = LiteNetDelivery.PingIntervalFor(settings.DisconnectTimeout),
            IPv6Enabled = false,
            ReconnectDelay = ConnectRetryMilliseconds,
            MaxConnectAttempts = Math.Max(1, (int)(settings.ConnectTimeout.TotalMilliseconds / ConnectRetryMilliseconds)),
            // A server found on the local network is anybody's: it may not make the game hold more
            // than the largest message a room server sends.
            MaxFragmentsCount = LiteNetDelivery.FragmentsFor(ProtocolLimits.MaxServerMessageBytes),
        };
        session.Attach(manager);
    }

    /// <summary>Datagrams from the server's address the session layer dropped: not sealed to this session, replayed or malformed.</summary>
    public long DroppedDatagrams => session.DroppedDatagrams;

    /// <summary>Datagrams from other addresses, let go unread (<see cref="ClientSessionLayer.StrayDatagrams"/>).</summary>
    public long StrayDatagrams => session.StrayDatagrams;

    public byte[]? ResumeSecret => session.ResumeSecret;

    /// <summary>The UDP port the game sends from, once connecting.</summary>
    internal int LocalPort => manager.LocalPort;

    public void Connect(string host, int port)
    {
        address = $"{host}:{port}";
        bool started = manualMode ? manager.StartInManualMode(0) : manager.Start();
        if (!started)
            throw new SocketException((int)SocketError.AddressNotAvailable);
        peer = manager.Connect(host, port, connectionKey)
            ?? throw new InvalidOperationException($"The connection to {address} could not be started.");
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (peer == null || peer.ConnectionState != ConnectionState.Connected)
            return;
        peer.Send(message, LiteNetDelivery.For(peer, message.Length, delivery));
        if (!manualMode)
            manager.TriggerUpdate();
    }

    public void Poll(IClientTransportEvents events)
    {
        this.events = events;
        if (manualMode)
        {
            var now = clock.Elapsed;
            manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
            lastUpdate = now;
        }
        manager.PollEvents();
        this.events = null;
    }

    public void Disconnect() => manager.Stop(sendDisconnectMessages: true);

    public void Dispose() => manager.Stop(sendDisconnectMessages: true);

    public override void OnPeerConnected(LiteNetPeer connected) => events?.OnTransportConnected();

    public override void OnPeerDisconnected(LiteNetPeer disconnected, DisconnectInfo info)
    {
        var (cause, reason) = info.Reason switch
        {
            LiteNetLib.DisconnectReason.Timeout => (DisconnectCause.Timeout, "The server stopped answering."),
            LiteNetLib.DisconnectReason.ConnectionFailed => (DisconnectCause.ConnectFailed, $"No server answered at {address}."),
            LiteNetLib.DisconnectReason.DisconnectPeerCalled => (DisconnectCause.ClientRequest, "Disconnected by the game."),
            LiteNetLib.DisconnectReason.ConnectionRejected => DecodeReason(info, DisconnectCause.ConnectFailed, $"The server at {address} refused the connection."),
            LiteNetLib.DisconnectReason.RemoteConnectionClose => DecodeReason(info, DisconnectCause.ServerClosed, "The server closed the connection."),
            LiteNetLib.DisconnectReason.HostUnreachable or LiteNetLib.DisconnectReason.NetworkUnreachable
                => (DisconnectCause.Timeout, $"The network to {address} was lost ({info.Reason})."),
            _ => (DisconnectCause.ServerClosed, $"The connection to {address} was lost ({info.Reason})."),
        };
        peer = null;
        events?.OnTransportDisconnected(cause, reason);
    }

    public override void OnNetworkReceive(LiteNetPeer from, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        events?.OnTransportMessage(reader.GetRemainingBytesSpan());
        reader.Recycle();
    }

    private static (DisconnectCause, string) DecodeReason(DisconnectInfo info, DisconnectCause fallbackCause, string fallbackReason) =>
        info.AdditionalData is { AvailableBytes: > 0 } data
            ? DisconnectReason.Decode(data.GetRemainingBytesSpan(), fallbackCause, fallbackReason)
            : (fallbackCause, fallbackReason);
}
