/*
 * Covers how the game judges, names and changes the server it plays on. The reachability cases run
 * ServerReachability with a made-up probe and a clock that stands still, and the label and in-use
 * cases call LanHostList directly. The last two tests start real servers on loopback and press the
 * lobby's own search button. Their searches have broadcasting off and ask only the listed targets,
 * so other hosts on the network do not disturb the result.
 */
using System.Net;
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Services;
using Barrage.Game.Tests.Support;
using Barrage.Net;
using Barrage.Net.Client;
using Barrage.Net.Hosting;
using Barrage.Net.Server;

namespace Barrage.Game.Tests.Lobby;

public sealed class ServerChoiceTests
{
    private static ConnectionSettings At(string host) => new() { Host = host, Port = 4000 };

    // Every probe runs at once on the test's thread and the clock stands still: the first read
    // starts the probe, the second takes its answer and finds it too young to probe again.
    private static (NetworkReachability answer, List<(string host, int port)> probes) Settle(string server, bool connected, bool answers)
    {
        // Each probe is noted with its target, so a test can tell a reachable answer that came
        // from a probe from one that needed none.
        var probes = new List<(string host, int port)>();
        var check = new ServerReachability(() => At(server), () => connected, (host, port) => { probes.Add((host, port)); return answers; },
            clock: () => TimeSpan.Zero, run: probe => Task.FromResult(probe()));
        _ = check.Current;
        return (check.Current, probes);
    }

    /// <summary>
    /// The third case would get no answer from a probe, but the open connection settles it first,
    /// so none is sent. The first case has neither a connection nor an answer, which makes it the
    /// only unreachable one.
    /// </summary>
    [Theory]
    [InlineData("games.example", false, false, true, NetworkReachability.NotReachable)]
    [InlineData("games.example", false, true, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("games.example", true, false, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    // A server on this machine needs no network, whether it answers or not.
    [InlineData("127.0.0.1", false, false, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("localhost", false, false, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void A_server_is_reachable_while_connected_or_while_it_answers_the_probe(string server, bool connected, bool answers, bool probed, NetworkReachability expected)
    {
        var (answer, probes) = Settle(server, connected, answers);

        Assert.Equal(expected, answer);
        // An empty list proves that no probe ran. A single entry proves that the second read
        // reused the first answer.
        Assert.Equal(Enumerable.Repeat((server, 4000), probed ? 1 : 0), probes);
    }

    [Theory]
    [InlineData("127.0.0.1", "", "This computer (not connected)")]
    [InlineData("localhost", "", "This computer (not connected)")]
    [InlineData("192.168.1.20", "", "192.168.1.20:4000 (not connected)")]
    [InlineData("192.168.1.20", "Den", "Den (not connected)")]
    public void A_lobby_not_told_which_server_it_plays_on_names_it_by_its_address_and_says_when_it_is_not_connected(string host, string label, string expected)
    {
        using var game = TestScenes.With(_ => { });
        game.In(() =>
        {
            // The client is never connected, which gives the "(not connected)" ending. A set label
            // wins over the address; with an empty one, a loopback host reads as this computer and
            // others as host and port.
            Network.Service = new NetworkService(GameContext.Current, new NetworkClient(), At(host)) { ServerLabel = label };
            Assert.Equal(expected, LanHostList.ServerLabel() + LanHostList.ConnectionState());
        });
    }

    [Theory]
    // This machine's own server answers a broadcast from its network address.
    [InlineData("127.0.0.1", 27960, "192.168.1.5:27960", true)]
    [InlineData("localhost", 27960, "192.168.1.5:27960", true)]
    [InlineData("127.0.0.1", 27960, "127.0.0.1:27960", true)]
    [InlineData("192.168.1.5", 27960, "127.0.0.1:27960", true)]
    [InlineData("192.168.1.20", 27960, "192.168.1.20:27960", true)]
    // Another window's server on this machine, and other machines' servers.
    [InlineData("127.0.0.1", 27960, "192.168.1.5:27961", false)]
    [InlineData("127.0.0.1", 27960, "192.168.1.20:27960", false)]
    [InlineData("192.168.1.20", 27960, "192.168.1.21:27960", false)]
    public void A_search_knows_the_server_in_use_by_its_port_and_address_or_by_both_being_this_machine(string host, int port, string answered, bool inUse)
    {
        var thisMachine = new[] { IPAddress.Parse("192.168.1.5") };

        Assert.Equal(inUse, LanHostList.IsServerInUse(IPEndPoint.Parse(answered), host, port, thisMachine));
    }

    [Fact]
    public void A_search_leaves_out_the_server_the_game_plays_on()
    {
        using var games = NetworkedGames.OverUdp();
        // Port 0 lets the system pick a free port, so several servers can run side by side; the
        // chosen one is read back from Port.
        using var own = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { ServerName = "Own" });
        using var other = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { ServerName = "Den" });
        var player = games.JoinLobby("Phone");
        var hosts = HostList(player);
        // The list goes by the server the game plays on, whether or not it is connected there yet.
        player.In(() => Network.Service!.Settings = Network.Service.Settings with { Port = own.Port });

        hosts.Broadcast = false;
        hosts.SearchTime = TimeSpan.FromMilliseconds(300);
        // Both servers are asked and share the loopback address, so only the port can tell the one
        // in use from the other.
        hosts.SearchTargets.AddRange([new IPEndPoint(IPAddress.Loopback, own.Port), new IPEndPoint(IPAddress.Loopback, other.Port)]);
        player.In(() => hosts.btSearch!.Click());
        // The search must have ended before the hosts are read: a server that is left out cannot
        // be told from one that has not answered yet.
        games.RunUntil(() => hosts.txtSearchStatus!.text != LanHostList.SearchingText, "the search to end");

        Assert.Equal(["Den"], hosts.Hosts.Select(h => h.Name));
        Assert.Equal(1, hosts.Grid!.childCount);
    }

    /// <summary>
    /// Looks at the direct children of the scene's roots only. Single makes the test fail if the
    /// list sits deeper or exists twice.
    /// </summary>
    private static LanHostList HostList(NetworkedGames.TestPlayer player) =>
        player.In(() => player.Context.Scene.Roots.SelectMany(r => r.transform.Children).Select(c => c.gameObject.GetComponent<LanHostList>()).OfType<LanHostList>().Single());

    [Fact]
    public void The_lobby_names_its_server_finds_a_host_on_the_network_and_moves_there()
    {
        using var games = NetworkedGames.OverUdp();
        using var other = ServerHost.Start(IPAddress.Loopback, 0, new ServerSettings { ServerName = "Den" });
        var player = games.JoinLobby("Phone");
        var hosts = HostList(player);
        games.Step();
        Assert.Equal(LanHostList.ThisComputer, hosts.txtServer!.text);

        // With broadcasting off, the target added below is the one address that is asked.
        hosts.Broadcast = false;
        hosts.SearchTime = TimeSpan.FromMilliseconds(300);
        hosts.SearchTargets.Add(new IPEndPoint(IPAddress.Loopback, other.Port));
        player.In(() => hosts.btSearch!.Click());
        // One answer is enough here, so this waits for the host itself and not for the end of the
        // search.
        games.RunUntil(() => hosts.Hosts.Count == 1, "the other server to answer");
        Assert.Equal(1, hosts.Grid!.childCount);

        player.In(() => hosts.Grid.GetChild(0).gameObject.GetComponent<Engine.UI.Button>()!.Click());
        // The player is already in a lobby before the click, so the port is checked too; it tells
        // the new lobby from the old one.
        games.RunUntil(() => LobbyPlayers.InLobby(player) && player.In(() => Network.Service!.Settings.Port) == other.Port, "the lobby on the other server");
        Assert.StartsWith("Den", player.In(LanHostList.ServerLabel));
        // The server's own count confirms the move from the other side, and it may lag behind what
        // the player sees.
        games.RunUntil(() => other.Statistics.PlayersOnline == 1, "the player counted on the other server");
    }
}
