using Barrage.Net.Protocol;
using Barrage.Net.Transport;

namespace Barrage.Cluster.Tests.Support;

/// <summary>A connection to a server nobody can reach: the attempt fails at the first poll, as a connect that timed out.</summary>
internal sealed class UnreachableTransport : IClientTransport
{
    private bool told;

    public void Connect(string host, int port)
    {
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
    }

    public void Poll(IClientTransportEvents events)
    {
        if (told)
            return;
        told = true;
        events.OnTransportDisconnected(DisconnectCause.ConnectFailed, "Nobody answered.");
    }

    public void Disconnect()
    {
    }

    public void Dispose()
    {
    }
}
