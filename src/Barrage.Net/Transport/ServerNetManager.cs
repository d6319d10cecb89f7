using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Barrage.Net.Transport;

/// <summary>
/// One of the server's LiteNetLib managers, run in manual mode by its network thread
/// (<see cref="ServerShard"/>): that thread waits on the socket until a datagram arrives, receives,
/// and pushes out only what was queued for the peers sent to, merged into one datagram a peer where
/// they fit. The library's timers (pings, resends, timeouts) run at its update interval. What it
/// needs of the library beyond the public and protected surface is reached through
/// <see cref="LiteNetInternals"/>, checked when the server starts.
/// </summary>
internal sealed class ServerNetManager(ILiteNetEventListener listener, PacketLayerBase layer, NetworkFaults faults) : LiteNetManager(listener, layer)
{
    /// <summary>The manager's socket once started; null before and after.</summary>
    public Socket? Socket => _udpSocketv4;

    /// <summary>
    /// Takes back the address reuse the library asked for on a socket that shares its port with
    /// the server's other network threads: the port-sharing option stays (only this user's
    /// processes can join it), but no other process may bind the port beside it.
    /// </summary>
    public void KeepPortToThisUser()
    {
        if (_udpSocketv4 is not { } socket || !OperatingSystem.IsLinux())
            return;
        // Set raw: the runtime's own address-reuse option would take the port-sharing one away with it.
        socket.SetRawSocketOption(SocketLevel, ReuseAddressOption, BitConverter.GetBytes(0));
    }

    private const int SocketLevel = 1;
    private const int ReuseAddressOption = 2;

    private DatagramBatch? batch;
    private readonly SocketAddress senderAddress = new(AddressFamily.InterNetwork);

    /// <summary>
    /// Receives at most <paramref name="limit"/> waiting datagrams and hands each to the library as
    /// its own receive would: in batches of one system call where the machine allows it, else
    /// through the library's receive.
    /// </summary>
    public void ReceiveWaiting(int limit)
    {
        if (!DatagramBatch.IsSupported || _udpSocketv4 is not { } socket)
        {
            PollEvents();
            return;
        }
        batch ??= new DatagramBatch(NetConstants.MaxPacketSize);
        nint handle;
        try
        {
            handle = socket.Handle;
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        while (limit > 0)
        {
            int count = batch.Receive(handle);
            for (int i = 0; i < count; i++)
                HandOver(batch, i);
            limit -= count;
            if (count < DatagramBatch.Capacity)
                return;
        }
    }

    /// <summary>
    /// Asks for a larger socket receive buffer than the library's 1 MiB (the system caps it at its
    /// own maximum), so that a burst while the thread is busy (the update over every peer, a
    /// collection) waits in the socket instead of being dropped and sent again.
    /// </summary>
    public void WidenReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is not { } socket || socket.ReceiveBufferSize >= bytes)
            return;
        try
        {
            socket.ReceiveBufferSize = bytes;
        }
        catch (SocketException)
        {
            // The library's size stays.
        }
    }

    /// <summary>Frees the batch's buffers; called once the manager has stopped.</summary>
    public void FreeBuffers()
    {
        batch?.Dispose();
        batch = null;
    }

    private void HandOver(DatagramBatch received, int index)
    {
        object packet = LiteNetInternals.PoolGetPacket(this, NetConstants.MaxPacketSize);
        var address = senderAddress.Buffer.Span;
        if (!received.TryGet(index, LiteNetInternals.PacketRawData(packet), address, out int length))
        {
            LiteNetInternals.PoolRecycle(this, packet);
            return;
        }
        LiteNetInternals.PacketSize(packet) = length;
        senderAddress.Size = address.Length >= 16 ? 16 : address.Length;
        try
        {
            // A known peer is found by its address without an allocation; a stranger gets an end point of its own, as the library does.
            IPEndPoint from = LiteNetInternals.TryGetPeer(this, senderAddress, out var peer) ? peer : (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(senderAddress);
            LiteNetInternals.OnMessageReceived(this, packet, from);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            faults.Caught("handling a datagram", error);
        }
    }

    /// <summary>
    /// Sends what is queued for one peer now: its reliable channels (acknowledgements included) and
    /// its unreliable packets, merged as the library merges them at its update. Only the update
    /// that moves the peer's clocks is left to <see cref="UpdatePeers"/>.
    /// </summary>
    public static void Flush(ConnectedPeer peer)
    {
        lock (peer.Sending)
        {
            if (peer.Peer.ConnectionState == ConnectionState.Connected)
                LiteNetInternals.UpdatePeer(peer.Peer, 0f);
        }
    }

    /// <summary>
    /// Moves every peer's clocks as the library's own manual update does (pings, resends,
    /// timeouts, and forgetting peers long gone), each connected peer under its sending lock.
    /// </summary>
    public void UpdatePeers(float elapsedMilliseconds)
    {
        for (var peer = _headPeer; peer != null;)
        {
            var next = LiteNetInternals.NextPeer(peer);
            if (peer.ConnectionState == ConnectionState.Disconnected && peer.TimeSinceLastPacket > DisconnectTimeout)
            {
                LiteNetInternals.RemovePeer(this, peer, enableWriteLock: false);
            }
            else if (peer.Tag is ConnectedPeer connected)
            {
                lock (connected.Sending)
                    LiteNetInternals.UpdatePeer(peer, elapsedMilliseconds);
            }
            else
            {
                LiteNetInternals.UpdatePeer(peer, elapsedMilliseconds);
            }
            peer = next;
        }
    }
}
