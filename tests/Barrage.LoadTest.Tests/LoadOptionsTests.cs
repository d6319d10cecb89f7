/*
 * Pins down the load tool's command line: the options each form yields, the lines it refuses, and
 * the ports and help text that go with it. Nearly all tests split a line into words and give it to
 * LoadOptions.Parse, which either returns the complete options or throws FormatException. The
 * request for help is looked for separately, on the raw words.
 */
namespace Barrage.LoadTest.Tests;

public class LoadOptionsTests
{
    /// <summary>
    /// A single load given by --rooms defaults to one run of 20 seconds, while a ladder gets three
    /// of 10. Steps are sorted, and the reference is 1000 where the ladder has it, otherwise the
    /// largest step in these rows.
    /// </summary>
    [Theory]
    [InlineData("", "100,250,500,1000,2000,3000,5000", 10, 3, 1000)]
    [InlineData("--quick", "100,500,1000", 4, 1, 1000)]
    [InlineData("--rooms 700 --seconds 5", "700", 5, 1, 700)]
    [InlineData("--rooms 700 --repeats 3", "700", 20, 3, 700)]
    [InlineData("--steps 2000,300", "300,2000", 10, 3, 2000)]
    public void Each_form_of_the_command_line_gives_its_ladder_and_defaults(string line, string steps, int seconds, int repeats, int reference)
    {
        // Splitting an empty line gives one empty word, which is not the same as no arguments, so
        // empty entries are removed.
        var options = LoadOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(steps, string.Join(',', options.Steps));
        Assert.Equal((seconds, repeats, reference), (options.Seconds, options.Repeats, options.ReferenceRooms));
    }

    /// <summary>
    /// The rows cover missing or malformed values, numbers just past a limit and options that
    /// exclude each other. A cluster has 1 to 12 servers, and a port base must leave room for 12
    /// ports above it, so 65530 is too high. Unknown names are refused even when they begin like a
    /// known one, as --help-me does.
    /// </summary>
    [Theory]
    [InlineData("--rooms 0")]
    [InlineData("--rooms -5")]
    [InlineData("--rooms")]
    [InlineData("--seconds ten")]
    [InlineData("--steps 100,,500")]
    [InlineData("--rooms 100 --steps 200")]
    [InlineData("--bogus 1")]
    [InlineData("--cluster 0")]
    [InlineData("--cluster 13")]
    [InlineData("--cluster")]
    [InlineData("--lobby-members 1001")]
    [InlineData("--status-seconds 5")]
    [InlineData("--port-base 80")]
    [InlineData("--port-base 65530")]
    [InlineData("--relay-fault sometimes")]
    [InlineData("--relay-fault none")]
    [InlineData("--cluster 2 --relay-fault drop")]
    [InlineData("--help-me 1")]
    [InlineData("--duel --cluster 2")]
    [InlineData("--lobby-scale 0")]
    [InlineData("--lobby-scale 200001")]
    [InlineData("--lobby-scale 1000 --rooms 100")]
    [InlineData("--lobby-scale 1000 --quick")]
    [InlineData("--lobby-scale 1000 --duel")]
    [InlineData("--lobby-scale 1000 --cluster 3 --rolling-restart")]
    public void A_bad_command_line_is_refused_with_a_reason(string line) =>
        Assert.Throws<FormatException>(() => LoadOptions.Parse(line.Split(' ')));

    /// <summary>
    /// Status seconds stay 0 until there are lobby members to hear them and then default to 20.
    /// That is why --status-seconds alone is refused above.
    /// </summary>
    [Theory]
    [InlineData("", "Rooms,Raw", 0, 0, 0)]
    [InlineData("--cluster 3", "Cluster", 3, 0, 0)]
    [InlineData("--cluster 1 --lobby-members 5", "Cluster", 1, 5, 20)]
    [InlineData("--cluster 3 --lobby-members 5 --status-seconds 4", "Cluster", 3, 5, 4)]
    [InlineData("--lobby-members 2", "Rooms,Raw", 0, 2, 20)]
    [InlineData("--duel --rooms 1000", "Duel,Refereed", 0, 0, 0)]
    public void A_cluster_run_measures_the_cluster_alone_and_rooms_change_only_for_lobby_members_to_hear(string line, string kinds,
        int servers, int members, int statusSeconds)
    {
        var options = LoadOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(kinds, string.Join(',', options.Kinds));
        Assert.Equal((servers, members, statusSeconds), (options.ClusterServers, options.LobbyMembers, options.RoomStatusSeconds));
    }
}

/// <summary>
/// Covers the lobby-scale form, whose defaults differ from an ordinary run: 200 members instead of
/// none.
/// </summary>
public class LobbyScaleOptionsTests
{
    /// <summary>
    /// The rows include both ends of the accepted range, 1 and 200,000 rooms. Without --cluster the
    /// server count stays 0.
    /// </summary>
    [Theory]
    [InlineData("--lobby-scale 100000 --cluster 10", 100_000, 10, 200, 20, 20)]
    [InlineData("--lobby-scale 1", 1, 0, 200, 20, 20)]
    [InlineData("--lobby-scale 200000 --lobby-members 5 --status-seconds 4 --seconds 6", 200_000, 0, 5, 4, 6)]
    public void A_lobby_scale_run_has_its_rooms_servers_and_members(string line, int rooms, int servers, int members, int statusSeconds, int seconds)
    {
        var options = LoadOptions.Parse(line.Split(' '));
        Assert.Equal((rooms, servers, members, statusSeconds, seconds),
            (options.LobbyScale, options.ClusterServers, options.LobbyMembers, options.RoomStatusSeconds, options.Seconds));
    }

    [Fact]
    public void Help_names_the_lobby_scale_run_and_its_goals()
    {
        Assert.Contains("--lobby-scale ROOMS", LoadOptions.Help);
        Assert.Contains("16 KiB", LoadOptions.Help);
    }
}

/// <summary>
/// Covers what is derived from the options or read beside them: ports, the help request and the
/// fault name.
/// </summary>
public class LoadOptionsPortsAndHelpTests
{
    /// <summary>
    /// In the third row --help stands where the value of --rooms belongs. It still counts, though
    /// Parse would refuse --rooms without a number.
    /// </summary>
    [Theory]
    [InlineData("--help", true)]
    [InlineData("--quick -h", true)]
    [InlineData("--rooms --help", true)]
    [InlineData("--quick", false)]
    public void Help_is_asked_for_anywhere_on_the_line(string line, bool asked) =>
        Assert.Equal(asked, LoadOptions.AsksForHelp(line.Split(' ')));

    /// <summary>
    /// Redis takes the base itself and server i takes base + 1 + i. The highest usable base is
    /// 65523, since 65523 + 12 = 65535. Without a base every port reads 0.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, 0)]
    [InlineData("--port-base 47100", 47100, 47101, 47112)]
    [InlineData("--cluster 12 --port-base 65523", 65523, 65524, 65535)]
    public void Redis_and_the_servers_keep_to_the_range_from_the_port_base(string line, int redis, int firstServer, int lastServer)
    {
        var options = LoadOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((redis, firstServer, lastServer), (options.RedisPort, options.ServerPort(0), options.ServerPort(LoadOptions.MaxClusterServers - 1)));
    }

    [Theory]
    [InlineData("drop", "Drop")]
    [InlineData("duplicate", "Duplicate")]
    [InlineData("cross", "Cross")]
    public void The_relay_fault_is_named_on_the_command_line(string name, string fault) =>
        Assert.Equal(Enum.Parse<RelayFault>(fault), LoadOptions.Parse(["--quick", "--relay-fault", name]).RelayFault);
}
