namespace Barrage.Net.Transport;

/// <summary>One queued happening of the in-memory transport; message bytes are copied at send time.</summary>
internal readonly record struct InMemoryEvent(InMemoryEventKind Kind, int PeerId, byte[] Data, DisconnectCause Cause, string Reason)
{
    public static InMemoryEvent Connected(int peerId) => new(InMemoryEventKind.Connected, peerId, [], DisconnectCause.None, "");

    public static InMemoryEvent Message(int peerId, ReadOnlySpan<byte> data) =>
        new(InMemoryEventKind.Message, peerId, data.ToArray(), DisconnectCause.None, "");

    public static InMemoryEvent Disconnected(int peerId, DisconnectCause cause, string reason) =>
        new(InMemoryEventKind.Disconnected, peerId, [], cause, reason);
}
