using Barrage.Net.Client;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>One game's client in a test, with what it was told.</summary>
internal sealed class TestPlayer(NetworkClient client, RecordingCallbacks seen, Func<IClientTransport?> transport)
{
    public NetworkClient Client { get; } = client;
    public RecordingCallbacks Seen { get; } = seen;

    public IClientTransport? Transport => transport();

    public int Actor => Client.LocalPlayer.ActorNumber;

    public List<string> CallLines => Seen.Calls.Select(c => $"{c.SenderActorNumber}:{c.Method}({string.Join(",", c.Arguments)})").ToList();
}
