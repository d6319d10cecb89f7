namespace Barrage.Net.Transport;

/// <summary>What a client transport reports while it is polled.</summary>
public interface IClientTransportEvents
{
    void OnTransportConnected();

    /// <summary>The span is valid only during the call.</summary>
    void OnTransportMessage(ReadOnlySpan<byte> message);

    void OnTransportDisconnected(DisconnectCause cause, string message);
}
