using Barrage.LoadTest;

namespace Barrage.LoadTest.Tests;

public class LoadOptionsTests
{
    [Theory]
    [InlineData("", "100,250,500,1000,2000,3000,5000", 10, 3, 1000)]
    [InlineData("--quick", "100,500,1000", 4, 1, 1000)]
    [InlineData("--rooms 700 --seconds 5", "700", 5, 1, 700)]
    [InlineData("--rooms 700 --repeats 3", "700", 20, 3, 700)]
    [InlineData("--steps 2000,300", "300,2000", 10, 3, 2000)]
    public void Each_form_of_the_command_line_gives_its_ladder_and_defaults(string line, string steps, int seconds, int repeats, int reference)
    {
        var options = LoadOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(steps, string.Join(',', options.Steps));
        Assert.Equal((seconds, repeats, reference), (options.Seconds, options.Repeats, options.ReferenceRooms));
    }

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
    [InlineData("--duel --cluster 2")]
    public void A_bad_command_line_is_refused_with_a_reason(string line) =>
        Assert.Throws<FormatException>(() => LoadOptions.Parse(line.Split(' ')));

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
