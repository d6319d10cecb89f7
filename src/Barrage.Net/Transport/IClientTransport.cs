using Barrage.Net.Protocol;

namespace Barrage.Net.Transport;

/// <summary>The client's side of a transport: one connection to one server.</summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port);

    void Send(ReadOnlySpan<byte> message, Delivery delivery);

    /// <summary>Delivers what arrived since the last poll; called on the game's main thread.</summary>
    void Poll(IClientTransportEvents events);

    void Disconnect();

    /// <summary>The session's secret that the server holds too (see <see cref="IServerTransport.ResumeSecretOf"/>), once connected; null without one.</summary>
    byte[]? ResumeSecret => null;
}
