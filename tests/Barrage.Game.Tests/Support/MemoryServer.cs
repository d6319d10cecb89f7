using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Server;
using Barrage.Net.Transport;
using Barrage.Rules.Refereeing;

namespace Barrage.Game.Tests.Support;

/// <summary>
/// A room server over the in-memory transport, served inside the games' frame loop on a clock that
/// moves by the frame time: what a game sends in one frame reaches the others in the next, whatever
/// the machine's load.
/// </summary>
public sealed class MemoryServer : ITestServer
{
    private readonly FrameClock clock = new();
    private readonly InMemoryNetwork network;
    private readonly ServerSettings? settings;
    private RoomServer server;
    private readonly List<string> log = new();
    private readonly Dictionary<NetworkClient, InMemoryClientTransport> lines = new();
    private readonly HashSet<NetworkClient> cutOff = new();
    private bool shutDown;

    public MemoryServer(ServerSettings? settings = null)
    {
        network = new InMemoryNetwork(clock);
        this.settings = settings;
        server = new RoomServer(network.Server, settings, log.Add, clock, referees: new DuelReferees());
    }

    public IReadOnlyCollection<string> Log => log;

    /// <summary>The in-memory transport ignores the address; a server on this machine needs no reachability probe.</summary>
    public ConnectionSettings ClientSettings { get; } = new() { Host = "127.0.0.1" };

    public TimeSpan Patience => TimeSpan.Zero;

    /// <summary>The clients run on the server's clock, so reconnecting and seats kept for a lost player count frames too.</summary>
    public NetworkClient CreateClient(bool canVanish)
    {
        NetworkClient? client = null;
        client = new NetworkClient(_ => cutOff.Contains(client!)
            ? throw new InvalidOperationException("The network is unreachable.")
            : lines[client!] = network.CreateClientTransport(), clock);
        return client;
    }

    /// <summary>The client's machine has no network: every connection it tries fails at once, until <paramref name="off"/> is false.</summary>
    public void CutOff(NetworkClient client, bool off = true)
    {
        if (off) cutOff.Add(client);
        else cutOff.Remove(client);
    }

    /// <summary>The client's line breaks: what either side had not taken is lost and both notice at their next poll.</summary>
    public void Drop(NetworkClient client) => lines[client].Drop();

    /// <summary>Each way of the client's line takes this long on the frames' clock, from now on.</summary>
    public void Delay(NetworkClient client, TimeSpan oneWay) => lines[client].Delay = oneWay;

    /// <summary>
    /// The server process dies and starts again at once on the same address: every line breaks,
    /// and the new process knows none of the old one's rooms and seats.
    /// </summary>
    public void Restart()
    {
        foreach (var line in lines.Values)
            line.Drop();
        server.Poll();
        server = new RoomServer(network.Server, settings, log.Add, clock, referees: new DuelReferees());
    }

    /// <summary>The server that runs the games, for a test that looks at what it counted.</summary>
    public RoomServer Core => server;

    /// <summary>Once shut down the server answers nothing more, as a server whose window closed.</summary>
    public void RunFrame(Action stepGames, TimeSpan frame)
    {
        if (!shutDown) server.Poll();
        stepGames();
        if (!shutDown) server.Poll();
        clock.Advance(frame);
    }

    public void Dispose()
    {
        if (shutDown) return;
        shutDown = true;
        server.Dispose();
    }
}
