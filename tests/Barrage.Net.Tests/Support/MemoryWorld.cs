using Barrage.Net.Client;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests.Support;

/// <summary>A room server and its clients over the in-memory transport, stepped by <see cref="Pump"/>.</summary>
internal sealed class MemoryWorld : IDisposable
{
    private readonly List<TestPlayer> players = [];
    private readonly HashSet<TestPlayer> frozen = [];

    /// <param name="transport">Wraps the server's transport, for a test that makes it fail.</param>
    public MemoryWorld(ServerSettings? settings = null, Func<IServerTransport, IServerTransport>? transport = null)
    {
        Sent = new CountingServerTransport(transport?.Invoke(Network.Server) ?? Network.Server);
        Server = new RoomServer(Sent, settings, new Recorder(Events, ServerEvents.ToText(Log.Add)), Time);
    }

    /// <summary>Keeps each event and writes its line to the plain log.</summary>
    private sealed class Recorder(List<ServerEvent> events, IServerLog text) : IServerLog
    {
        public void Write(ServerEvent entry)
        {
            events.Add(entry);
            text.Write(entry);
        }
    }

    public InMemoryNetwork Network { get; } = new();

    /// <summary>What the server sent to every peer together.</summary>
    public CountingServerTransport Sent { get; }
    public ManualTime Time { get; } = new();
    public List<string> Log { get; } = [];

    /// <summary>What the server logged, as named events; <see cref="Log"/> holds their lines.</summary>
    public List<ServerEvent> Events { get; } = [];
    public RoomServer Server { get; }

    public TestPlayer Connect(string nick, ConnectionSettings? settings = null)
    {
        InMemoryClientTransport? transport = null;
        var client = new NetworkClient(_ => transport = Network.CreateClientTransport(), Time);
        var seen = new RecordingCallbacks();
        client.AddCallbackTarget(seen);
        client.NickName = nick;
        client.Connect(settings ?? new ConnectionSettings());
        var player = new TestPlayer(client, seen, () => transport);
        players.Add(player);
        Pump();
        return player;
    }

    public TestPlayer InLobby(string nick)
    {
        var player = Connect(nick);
        player.Client.JoinLobby();
        Pump();
        return player;
    }

    public TestPlayer InRoom(string nick, string room, RoomOptions? options = null)
    {
        var player = Connect(nick);
        player.Client.JoinOrCreateRoom(room, options);
        Pump();
        Assert.True(player.Client.InRoom, $"{nick} should be in room {room}");
        return player;
    }

    /// <summary>The player's game stops being run (its process is stopped) until <see cref="Thaw"/>.</summary>
    public void Freeze(TestPlayer player) => frozen.Add(player);

    public void Thaw(TestPlayer player) => frozen.Remove(player);

    /// <summary>While set the server takes nothing in and answers nothing, as one out of reach.</summary>
    public bool ServerOutOfReach { get; set; }

    /// <summary>Steps the server and every client until messages settle.</summary>
    public void Pump()
    {
        for (int round = 0; round < 4; round++)
        {
            if (!ServerOutOfReach)
                Server.Poll();
            foreach (var player in players.Except(frozen))
                player.Client.Service();
        }
    }

    public void Dispose() => Server.Dispose();
}
