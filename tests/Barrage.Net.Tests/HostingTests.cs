using System.Net;
using System.Net.Sockets;
using Barrage.Net.Client;
using Barrage.Net.Hosting;
using Barrage.Net.Server;

namespace Barrage.Net.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task A_hosted_server_answers_discovery_with_its_name_and_players()
    {
        // Port 0 lets the system choose a free port, and host.Port then gives the real one. Tests
        // running side by side so do not collide.
        using var host = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { ServerName = "den" });
        var target = new IPEndPoint(IPAddress.Loopback, host.Port);

        // Asks only the given address and returns at the first answer, so the two seconds are a
        // limit and not a fixed wait.
        var found = await LanDiscovery.DiscoverHostsAsync(TimeSpan.FromSeconds(2), host.Port, [target], broadcast: false, stopAtFirstAnswer: true);

        var answer = Assert.Single(found);
        Assert.Equal(("den", host.Port, 0), (answer.Name, answer.Address.Port, answer.PlayersOnline));
    }

    [Fact]
    public void With_no_address_the_game_joins_a_server_that_answers_on_this_machine()
    {
        using var running = ServerHost.Start(IPAddress.Loopback, 0);

        using var located = ServerLocator.Locate(ServerOptions.Default with { Port = running.Port });

        Assert.False(located.IsHosting);
        Assert.Equal(("127.0.0.1", running.Port), (located.Settings.Host, located.Settings.Port));
    }

    [Fact]
    public void With_no_address_and_nobody_answering_the_game_hosts_a_server_and_can_play_on_it()
    {
        using var located = LocatedOnAFreePort();
        // Declared after the located server, so it is disposed first and leaves while the server
        // still runs.
        using var client = new NetworkClient();
        client.Connect(located.Settings with { ConnectTimeout = TimeSpan.FromSeconds(5) });
        // The client settles by itself: connected, or given up once its connect timeout has passed.
        while (client.State is ClientState.Connecting or ClientState.Introducing)
            client.Service();

        Assert.True(located.IsHosting);
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
    }

    [Fact]
    public void Hosting_on_a_taken_port_plays_on_the_server_that_holds_it()
    {
        using var running = ServerHost.Start(IPAddress.Loopback, 0);

        // Host mode asks to host, but the port is held by the running server, so the locator must
        // fall back to joining it instead of failing.
        using var located = ServerLocator.Locate(new ServerOptions(ServerMode.Host, "127.0.0.1", running.Port));

        Assert.False(located.IsHosting);
        Assert.Equal(running.Port, located.Settings.Port);
    }

    // A port found free may be taken by another test before the locator binds it; the locator then
    // plays on whoever holds it instead of hosting, and the test tries again on another free port.
    private static LocatedServer LocatedOnAFreePort()
    {
        for (int attempt = 1; ; attempt++)
        {
            var located = ServerLocator.Locate(ServerOptions.Default with { Port = FreeUdpPort() });
            // The fifth attempt is returned even if it is not hosting. The caller's own assertion
            // then fails, and the loop cannot run forever.
            if (located.IsHosting || attempt == 5) return located;
            located.Dispose();
        }
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system pick a free port. The probe closes on return, which
        // the locator needs in order to bind the same number.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
