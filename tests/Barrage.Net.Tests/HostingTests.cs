using System.Net;
using System.Net.Sockets;
using Barrage.Net.Hosting;
using Barrage.Net.Server;

namespace Barrage.Net.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task A_hosted_server_answers_discovery_with_its_name_and_players()
    {
        using var host = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { ServerName = "den" });
        var target = new IPEndPoint(IPAddress.Loopback, host.Port);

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
        int freePort = FreeUdpPort();

        using var located = ServerLocator.Locate(ServerOptions.Default with { Port = freePort });
        var client = new NetworkClient();
        client.Connect(located.Settings with { ConnectTimeout = TimeSpan.FromSeconds(2) });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!client.IsConnectedAndReady && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            client.Service();
            Thread.Sleep(2);
        }
        client.Dispose();

        Assert.True(located.IsHosting);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the client reached the embedded server");
    }

    [Fact]
    public void Hosting_on_a_taken_port_plays_on_the_server_that_holds_it()
    {
        using var running = ServerHost.Start(IPAddress.Loopback, 0);

        using var located = ServerLocator.Locate(new ServerOptions(ServerMode.Host, "127.0.0.1", running.Port));

        Assert.False(located.IsHosting);
        Assert.Equal(running.Port, located.Settings.Port);
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
