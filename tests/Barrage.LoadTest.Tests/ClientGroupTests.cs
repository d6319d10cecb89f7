
/*
 * Checks how a load run's work is divided and handed to child processes. The spread test asks a
 * ClientGroup for the port of both seats of 900 rooms and compares the counts per server. The
 * others turn ClientGroup and ServerChildOptions into arguments and parse them back, or expect a
 * FormatException.
 */
namespace Barrage.LoadTest.Tests;

/// <summary>Where a run's clients connect: rooms spread evenly, and in a cluster the second players that start elsewhere.</summary>
public class ClientGroupTests
{
    /// <summary>
    /// The 900 rooms divide evenly by 1, 2, 3 and 5 servers, so exactly equal counts are possible,
    /// such as 300 rooms on each of three.
    /// </summary>
    private static ClientGroup Group(ServerKind kind, int servers) =>
        new(kind, [.. Enumerable.Range(0, servers).Select(i => 40_000 + i)], 0, 900, 2, new TrafficPlan(15, 1), 1000, 20);

    [Theory]
    [InlineData("Cluster", 1, 0.0)]
    [InlineData("Cluster", 2, 0.5)]
    [InlineData("Cluster", 3, 2 / 3.0)]
    [InlineData("Cluster", 5, 0.8)]
    [InlineData("Rooms", 3, 0.0)]
    public void Rooms_and_players_spread_evenly_and_a_cluster_splits_the_share_of_rooms_a_lobby_would(string kindName, int servers, double splitShare)
    {
        var kind = Enum.Parse<ServerKind>(kindName);
        var group = Group(kind, servers);
        var rooms = Enumerable.Range(0, 900).ToList();
        // Every server holds as many rooms, and starts as many players.
        Assert.Single(rooms.GroupBy(r => group.PortFor(r, 0)).Select(g => g.Count()).Distinct());
        Assert.Single(rooms.SelectMany(r => new[] { group.PortFor(r, 0), group.PortFor(r, 1) }).GroupBy(p => p).Select(g => g.Count()).Distinct());
        // Equal counts would also hold if one port took everything, so the number of ports reached
        // is checked too.
        Assert.Equal(servers, rooms.Select(r => group.PortFor(r, 1)).Distinct().Count());
        // A room is split when its two seats get different ports. With three clustered servers
        // that is 600 of 900, or 0.667; plain rooms keep both seats together and give 0.
        double split = rooms.Count(r => group.PortFor(r, 0) != group.PortFor(r, 1)) / (double)rooms.Count;
        Assert.Equal(splitShare, split, 3);
        if (kind == ServerKind.Cluster)
            Assert.Equal(ClientGroup.MovedShare(servers), split, 3);
    }

    [Fact]
    public void A_client_process_reads_back_the_group_it_was_given_and_refuses_a_short_line()
    {
        var group = Group(ServerKind.Cluster, 3) with { FirstRoom = 450, Rooms = 450 };
        var read = ClientGroup.Parse([.. group.Arguments()]);
        Assert.Equal(group.Ports, read.Ports);
        // Record equality compares an array or list by reference, so Ports are compared by content
        // first and then shared, leaving this line to cover the other fields.
        Assert.Equal(group with { Ports = read.Ports }, read);
        Assert.Throws<FormatException>(() => ClientGroup.Parse([.. group.Arguments().SkipLast(1)]));
    }

    [Theory]
    [InlineData("--serve Rooms")]
    [InlineData("--serve Cluster --redis 127.0.0.1:6400")]
    [InlineData("--serve Cluster --port 47101 --redis 127.0.0.1:47100")]
    [InlineData("--serve Raw --port 47101 --fault Cross")]
    public void A_server_child_reads_back_what_it_was_told(string line)
    {
        // The text must match exactly, so Arguments keeps this option order and leaves out what
        // was not given, such as the port in the first row.
        var options = ServerChildOptions.Parse(line.Split(' '));
        Assert.Equal(line, string.Join(' ', options.Arguments()));
    }

    [Theory]
    [InlineData("--serve")]
    [InlineData("--serve Cluster")]
    [InlineData("--serve Rooms --port 0")]
    [InlineData("--serve Rooms --port 70000")]
    [InlineData("--serve Raw --fault Sometimes")]
    [InlineData("--serve Raw --port")]
    public void A_server_child_refuses_what_it_cannot_run(string line) =>
        Assert.Throws<FormatException>(() => ServerChildOptions.Parse(line.Split(' ')));
}
