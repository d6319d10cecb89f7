using Barrage.Net.Client;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Cluster.Tests.Support;

/// <summary>A headless game: the networking client with what it was told, and the lobby's rooms as the game lists them.</summary>
internal sealed class Game(string nick, Func<ConnectionSettings, IClientTransport>? transport = null) : IDisposable
{
    public NetworkClient Client { get; } = CreateClient(nick, transport);
    public RecordingCallbacks Seen { get; } = new();
    public Dictionary<string, RoomInfo> Lobby { get; } = new(StringComparer.OrdinalIgnoreCase);

    private ConnectionSettings? settings;
    private bool wasReady;

    /// <summary>Connects made; one that fails before the first welcome is tried again, as the game's lobby does.</summary>
    public int ConnectAttempts { get; private set; }

    /// <param name="version">The protocol version the game speaks; this build's by default.</param>
    public Game Connect(ServerAddress server, string version = NetworkDefaults.Version)
    {
        Client.AddCallbackTarget(Seen);
        settings = new ConnectionSettings { Host = server.Host, Port = server.Port, Version = version };
        Client.Connect(settings);
        ConnectAttempts = 1;
        return this;
    }

    /// <summary>Delivers what arrived and keeps the room list as the game's browser does: a row per listed room.</summary>
    public void Service()
    {
        int seen = Seen.RoomList.Count;
        Client.Service();
        wasReady |= Client.IsConnectedAndReady;
        // A loaded machine may lose a connect's datagrams; the game's lobby then connects again.
        if (!wasReady && Client.State == ClientState.Disconnected && settings != null && ConnectAttempts < 5)
        {
            ConnectAttempts++;
            Client.Connect(settings);
        }
        foreach (var room in Seen.RoomList.Skip(seen))
        {
            if (room.RemovedFromList)
                Lobby.Remove(room.Name);
            else
                Lobby[room.Name] = room;
        }
    }

    public List<string> CallLines => Seen.Calls.Select(c => $"{c.SenderActorNumber}:{c.Method}").ToList();

    public void Dispose() => Client.Dispose();

    private static NetworkClient CreateClient(string nick, Func<ConnectionSettings, IClientTransport>? transport)
    {
        var client = transport == null ? new NetworkClient() : new NetworkClient(transport);
        client.NickName = nick;
        return client;
    }
}
