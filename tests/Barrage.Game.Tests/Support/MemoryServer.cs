using Barrage.Net;
using Barrage.Net.Server;
using Barrage.Net.Transport;

namespace Barrage.Game.Tests.Support;

/// <summary>
/// A room server over the in-memory transport, served inside the games' frame loop on a clock that
/// moves by the frame time: what a game sends in one frame reaches the others in the next, whatever
/// the machine's load.
/// </summary>
public sealed class MemoryServer : ITestServer
{
    private readonly InMemoryNetwork network = new();
    private readonly FrameClock clock = new();
    private readonly RoomServer server;
    private readonly List<string> log = new();
    private bool shutDown;

    public MemoryServer(ServerSettings? settings = null) =>
        server = new RoomServer(network.Server, settings, log.Add, clock);

    public IReadOnlyCollection<string> Log => log;

    /// <summary>The in-memory transport ignores the address; a server on this machine needs no reachability probe.</summary>
    public ConnectionSettings ClientSettings { get; } = new() { Host = "127.0.0.1" };

    public TimeSpan Patience => TimeSpan.Zero;

    public NetworkClient CreateClient(bool canVanish) => new(_ => network.CreateClientTransport());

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
