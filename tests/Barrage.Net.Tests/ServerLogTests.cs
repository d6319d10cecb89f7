using Barrage.Net.Hosting;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class ServerLogTests
{
    /// <summary>
    /// The backslash is doubled so that an escaped break and a typed one stay apart: a real line
    /// break is logged as \n, while a typed backslash and n are logged as \\n.
    /// </summary>
    [Theory]
    [InlineData("plain R12345", "plain R12345")]
    [InlineData("a\nb", @"a\nb")]
    [InlineData("a\r\nb", @"a\r\nb")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("esc\u001b[2J", @"esc\u001b[2J")]
    [InlineData("next line\u0085", @"next line\u0085")]
    [InlineData("sep\u2028par\u2029", @"sep\u2028par\u2029")]
    [InlineData(@"a\nb typed by hand", @"a\\nb typed by hand")]
    public void Log_text_escapes_line_breaks_control_characters_and_the_backslash(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    /// <summary>
    /// Names lose their line breaks before they are used (<see cref="Barrage.Net.Protocol.NameRules"/>);
    /// other texts a peer sends, such as the version in its hello, are escaped.
    /// </summary>
    [Fact]
    public void A_crafted_nick_room_name_or_version_cannot_forge_a_line_in_the_servers_log()
    {
        using var world = new MemoryWorld();
        const string forged = "\n2026-01-01 00:00:00 room \"Admin\" closed";
        var crafty = new RawPeer(world.Network.CreateClientTransport());
        crafty.Send(RawPeer.Hello(nick: "crafty" + forged));
        crafty.Send(new Barrage.Net.Protocol.PacketWriter().Start(Barrage.Net.Protocol.MessageType.CreateRoom)
            .WriteString("R\r\nx").WriteByte(2).WriteBool(true).WriteBool(true).WriteShort(0).WriteShort(0).Span);
        world.Pump();
        // This player asks for the same raw name and still lands in the crafted room, because both
        // names are cleaned alike: the \r and the \n each become a space, so "R\r\nx" turns into
        // "R  x" with two.
        world.InRoom("other", "R\r\nx");
        var outdated = new RawPeer(world.Network.CreateClientTransport());
        outdated.Send(RawPeer.Hello(version: "0\n2026-01-01 00:00:00"));
        world.Pump();

        Assert.All(world.Log, line => Assert.DoesNotContain(line, c => c is '\n' or '\r'));
        Assert.Contains(world.Log, line => line.Contains(@"crafty 2026-01-01") && line.Contains(@"room ""R  x"" created"));
        Assert.Contains(world.Log, line => line.Contains(@"other joined room ""R  x"""));
        Assert.Contains(world.Log, line => line.Contains(@"version 0\n2026-01-01"));
    }

    [Fact]
    public void The_transport_librarys_complaints_reach_the_log_at_most_once_a_second_with_a_count_of_the_rest()
    {
        var lines = new List<string>();
        var time = new ManualTime();
        var library = new LibraryLog(lines.Add, time);

        // With the clock standing still only the first of the 500 errors is written; the other 499
        // are counted and reported with the next line, one second later.
        for (int i = 0; i < 500; i++)
            library.WriteNet(LiteNetLib.NetLogLevel.Error, "Invalid FragmentsTotal: {0}", 64);
        time.Advance(TimeSpan.FromSeconds(1));
        library.WriteNet(LiteNetLib.NetLogLevel.Error, "Packet\nfrom {0}", "peer");

        Assert.Equal(["transport error: Invalid FragmentsTotal: 64", @"transport error: Packet\nfrom peer (and 499 more since the last)"], lines);
    }

    [Fact]
    public void Every_refusal_is_counted_and_logged_with_its_reason_and_a_flood_writes_a_count_not_a_line_each()
    {
        using var world = new MemoryWorld();
        var peers = new List<RawPeer>();
        for (int i = 0; i < 200; i++)
        {
            var outdated = new RawPeer(world.Network.CreateClientTransport());
            outdated.Send(RawPeer.Hello(version: "1"));
            peers.Add(outdated);
        }
        var foreign = new RawPeer(world.Network.CreateClientTransport());
        foreign.Send(new Barrage.Net.Protocol.PacketWriter().Start(Barrage.Net.Protocol.MessageType.Hello).WriteString("Other").WriteString("1")
            .WriteString("x").WriteShort(0).Span);
        world.Pump();
        world.Time.Advance(RefusalLog.Interval);
        var late = new RawPeer(world.Network.CreateClientTransport());
        late.Send(RawPeer.Hello(version: "1"));
        world.Pump();

        Assert.Equal(201, world.Server.Refusals.Count(RefusalReason.OtherVersion));
        Assert.Equal(1, world.Server.Refusals.Count(RefusalReason.OtherApplication));
        var lines = world.Log.Where(l => l.StartsWith("refused (", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("refused (other_version): ", lines[0], StringComparison.Ordinal);
        Assert.Contains($"This server runs version {NetworkDefaults.Version} and the game is version 1", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("refused (other_application): ", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("(and 199 more of this reason since the last line)", lines[2], StringComparison.Ordinal);
    }
}
