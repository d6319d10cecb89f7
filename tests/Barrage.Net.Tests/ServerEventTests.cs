using Barrage.Net.Client;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;

namespace Barrage.Net.Tests;

/// <summary>The room server names its events where they happen: a name, a level, fields, players' addresses marked.</summary>
public sealed class ServerEventTests
{
    /// <summary>A room's life with a refused join, a seat kept and taken back, one kept and given up, and a refused peer.</summary>
    private static MemoryWorld Played()
    {
        var world = new MemoryWorld();
        var red = world.Connect("red");
        red.Client.CreateRoom("Duel", new RoomOptions { MaxPlayers = 2 });
        world.Pump();
        var blue = world.InRoom("blue", "Duel");
        var green = world.Connect("green");
        green.Client.JoinRoom("Duel");
        world.Pump();
        ((InMemoryClientTransport)blue.Transport!).Drop();
        world.Pump();
        world.Pump();
        world.Freeze(blue);
        ((InMemoryClientTransport)blue.Transport!).Drop();
        world.Pump();
        world.Time.Advance(new ServerSettings().RejoinGrace);
        world.Pump();
        red.Client.LeaveRoom();
        world.Pump();
        new RawPeer(world.Network.CreateClientTransport()).Send(RawPeer.Hello(version: "1"));
        world.Pump();
        return world;
    }

    [Theory]
    [InlineData("connected", ServerEventLevel.Information, "player address", @"^connected: red \(.+\)$")]
    [InlineData("room_created", ServerEventLevel.Information, "room player capacity", @"^room ""Duel"" created by red \(capacity 2\)$")]
    [InlineData("room_joined", ServerEventLevel.Information, "player room actor", @"^red joined room ""Duel"" as player 1$")]
    [InlineData("join_refused", ServerEventLevel.Information, "player request room reason", @"^refused: green cannot join ""Duel"": full$")]
    [InlineData("disconnected", ServerEventLevel.Information, "player address reason", @"^disconnected: blue \(.+\) \(.+\)$")]
    [InlineData("seat_kept", ServerEventLevel.Information, "player room seconds", @"^blue lost the connection; the seat in room ""Duel"" is kept for \d+ s$")]
    [InlineData("seat_resumed", ServerEventLevel.Information, "player actor room address", @"^blue took back seat 2 of room ""Duel"" from .+$")]
    [InlineData("seat_expired", ServerEventLevel.Information, "player", @"^blue did not come back in time$")]
    [InlineData("room_left", ServerEventLevel.Information, "player room", @"^\w+ left room ""Duel""$")]
    [InlineData("room_closed", ServerEventLevel.Information, "room", @"^room ""Duel"" closed$")]
    [InlineData("refused", ServerEventLevel.Warning, "reason address detail", @"^refused \(other_version\): .+: .*version.*$")]
    public void Each_event_carries_its_name_level_and_fields_and_the_line_the_plain_log_shows(string name, ServerEventLevel level, string fields, string line)
    {
        using var world = Played();

        var entry = world.Events.First(e => e.Name == name);

        Assert.Equal((level, fields), (entry.Level, string.Join(' ', entry.Fields.Select(f => f.Key))));
        Assert.All(entry.Fields, f => Assert.Equal(f.Key == "address", f.IsPlayerAddress));
        Assert.Matches(line, entry.Text);
        Assert.Contains(entry.Text, world.Log);
    }

    [Fact]
    public void A_line_of_text_only_becomes_an_event_of_no_name_of_its_own()
    {
        var entry = ServerEvent.FromText("drained");

        Assert.Equal((ServerEvent.TextOnly, ServerEventLevel.Information, "drained"), (entry.Name, entry.Level, entry.Text));
        Assert.Equal([ServerEventField.Of("text", "drained")], entry.Fields);
    }
}
